using MarblePeakRun.LevelCheck;
using MarblePeakRun.Tools.LevelGen;

namespace MarblePeakRun.Tests.Content;

/// <summary>The committed level files are exactly what LevelGen makes of their sources.</summary>
public sealed class LevelSourceTests
{
    private static readonly string Sources = LevelSources.FindFolder();

    private static readonly Lazy<IReadOnlyDictionary<string, Section>> Pieces = new(() => LevelSources.ReadSections(Sources));

    public static IEnumerable<object[]> Files() =>
        Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile - LevelSources.FirstFile + 1).Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Files))]
    public void TheCommittedLevelIsWhatItsSourceMakes(int file)
    {
        string committed = File.ReadAllText(Path.Combine(ShippedContent.StreamingAssets, $"Level{file}.tmx"));
        string made = LevelSources.Tmx(Sources, file, Pieces.Value);
        Assert.True(committed == made,
            $"Level{file}.tmx is out of date with tools/LevelGen/Levels/Level{file}.txt: run dotnet run --project tools/LevelGen");
    }

    [Fact]
    public void TheCommittedTimeTableIsWhatTheLevelsMake()
    {
        var widths = Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile - LevelSources.FirstFile + 1)
            .ToDictionary(f => f, f => LevelSources.Compose(Sources, f, Pieces.Value).Width);
        string made = LevelTimeTable.Text(widths, LevelTimeTable.PlayerSpeed(ShippedContent.Root));
        Assert.Equal(made, File.ReadAllText(Path.Combine(ShippedContent.Root, LevelTimeTable.FileName)));
    }

    /// <summary>Mistakes in a source are reported with the file and line, not turned into a broken level.</summary>
    [Theory]
    [InlineData("enemies beetle\nflat 4", "no width line")]
    [InlineData("width 60\nno-such-piece", "no section called no-such-piece")]
    [InlineData("width 60\nenemies nobody", "no enemy called nobody")]
    [InlineData("width 60\nenemy", "without an enemies line")]
    [InlineData("width 40\nflat 30", "make the level wider")]
    [InlineData("width 60\nstep-down1", "keep it between 0 and")]
    public void ABadSourceIsRefusedWithItsReason(string source, string reason)
    {
        var e = Assert.Throws<FormatException>(() => LevelComposer.Compose(source, "Level99.txt", 1, Pieces.Value));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
