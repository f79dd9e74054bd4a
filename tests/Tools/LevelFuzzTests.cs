using MarblePeakRun.Tools.LevelFuzz;

namespace MarblePeakRun.Tests.Tools;

/// <summary>The fuzz tool counts a case that leaves the log file unwritten as a fault, and such cases pass now.</summary>
public sealed class LevelFuzzTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mpr-fuzz").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    // Each names a lone surrogate where the reader quotes it in its one error line.
    [Theory]
    [InlineData("<map width=\"&#xD800;\" height=\"5\"></map>")]
    [InlineData("<map width=\"3\" height=\"5\"><layer name=\"Tile Layer 1\"><data encoding=\"x&#xD800;\"></data></layer></map>")]
    [InlineData("<map width=\"3\" height=\"5\"><object gid=\"&#xDC00;\" x=\"1\" y=\"2\"/></map>")]
    public void ALoneSurrogateInALevelFileLeavesTheLogWriting(string map)
    {
        byte[] file = System.Text.Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?>\n" + map + "\n");
        string outcome = Program.Check(file, _folder);
        Assert.StartsWith("Damaged", outcome, StringComparison.Ordinal);
    }
}
