/*
 * Runs the headless host on a level file written by the test and checks how the run ends by
 * itself. The constructor creates a content folder, each test writes level 1 into it, and Run
 * points the process there through MARBLEPEAKRUN_CONTENT. Run then returns the parsed report
 * together with a store opened on the data folder, so a test can check both the outcome and what
 * was saved.
 */
using System.Text.Json;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Game.Flow;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>How a headless run without --frames ends, and what it leaves in the data folder.</summary>
public sealed class HeadlessEndingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-end").FullName;
    private readonly string _content;

    public HeadlessEndingTests()
    {
        _content = OwnContent.Create(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    // A level whose file is missing altogether is refused on the command line (exit code 2, nothing stored).
    [Theory]
    [InlineData("")]
    [InlineData("<map width=\"30\"")]
    public void ALevelThatCannotBeLoadedEndsAtOnceWithAnError(string file)
    {
        File.WriteAllText(OwnContent.LevelFile(_content, 1), file);
        var (root, store) = Run(HostExit.LevelErrorExitCode);
        Assert.Equal("error", root.GetProperty("outcome").GetString());
        // No frame limit is passed, so a count of 1 or 2 shows that the load error itself ended
        // the run.
        Assert.InRange(root.GetProperty("frames").GetInt32(), 1, 2);
        Assert.Equal(0, store.GetInt(StoreKeys.Life));
    }

    [Fact]
    public void AClearedRunEndsAfterTheClearHasStoredItsResults()
    {
        File.WriteAllText(OwnContent.LevelFile(_content, 1), FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 8, 1)));
        string inputs = Path.Combine(_dir, "in.txt");
        // Right is pressed at frame 0 and never released, so the player keeps heading for the
        // gate.
        File.WriteAllText(inputs, "0 right down\n");
        var (root, store) = Run(0, "--inputs", inputs);
        Assert.Equal("cleared", root.GetProperty("outcome").GetString());
        // The store is opened after the process has exited, so these values must have reached the
        // disk before the run ended.
        Assert.Equal(3, store.GetInt(StoreKeys.Star(1)));
        Assert.Equal(2, store.GetInt(StoreKeys.CurrentLevel));
    }

    private (JsonElement Report, FileIntStore Store) Run(int exitCode, params string[] extra)
    {
        string data = Path.Combine(_dir, "data");
        string report = Path.Combine(_dir, "report.json");
        var env = new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = _content };
        // The time limit matters because nothing else here bounds a run that fails to end on its
        // own.
        var (code, _, errors) = HostProcess.Run(
            new[] { "--headless", "--level", "1", "--report", report, "--data-dir", data }.Concat(extra), env, timeoutMs: 30_000);
        Assert.True(code == exitCode, $"exit {code}: {errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The element is cloned because doc is disposed on return, and reading an element of a
        // disposed document throws.
        return (doc.RootElement.Clone(), new FileIntStore(data, new Log(null, toConsole: false)));
    }
}
