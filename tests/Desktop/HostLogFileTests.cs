namespace MarblePeakRun.Tests.Desktop;

/// <summary>The data folder's log.txt keeps taking lines whatever text a level file brings into them.</summary>
public sealed class HostLogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-logfile").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ALoneSurrogateInALevelFileDoesNotStopTheLogFile()
    {
        string content = OwnContent.Create(_dir);
        File.WriteAllText(OwnContent.LevelFile(content, 1), "<?xml version=\"1.0\"?>\n<map width=\"&#xD800;\" height=\"15\"></map>\n");
        string data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = content };
        var (code, _, errors) = HostProcess.Run(["--headless", "--level", "1", "--data-dir", data], env, timeoutMs: 30_000);
        // A damaged level is a run ending in the outcome "error", which a headless run reports with its own code.
        Assert.True(code == 3, $"exit {code}: {errors}");
        Assert.DoesNotContain("cannot be written", errors, StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(Path.Combine(data, "log.txt"));
        Assert.Contains(lines, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains("\\uD800", StringComparison.Ordinal));
        // The run's last line, written long after the one with the bad character.
        Assert.Contains("Stopped after", lines[^1], StringComparison.Ordinal);
    }
}
