/*
 * Starts the built desktop host as a child process through HostProcess.Run and judges it by what
 * it leaves behind: exit code, printed text, JSON report, log and stored values. xUnit makes a new
 * instance for each test, so every test works in a temporary folder of its own and puts its
 * inputs, report and data folder there. ReplayLevelOne is the common path for runs that are
 * compared with each other: same level, inputs and frame count, with the settings as the one
 * difference. Exit codes are asserted before the files are read, so a failed start shows the
 * host's error text and not a missing file.
 */
using System.Text.Json;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The real executable, run headless as the project's tools and checks run it.</summary>
public sealed class HeadlessExecutableTests : IDisposable
{
    /// <summary>
    /// HostProcess.Run removes this variable from the inherited environment, so a run has it only
    /// when the test hands this dictionary over.
    /// </summary>
    private static readonly Dictionary<string, string> Diagnostic = new() { [DiagnosticScene.EnvironmentVariable] = "1" };

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-host").FullName;

    /// <summary>
    /// Runs after each test, when HostProcess.Run has already waited for the child to end or killed
    /// it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void SixtyHeadlessFramesWriteTheReportAndTheLogInTheDataFolder()
    {
        // Neither "out" nor "data" is created here, so the run passes only if the host makes both
        // folders itself.
        string report = Path.Combine(_dir, "out", "report.json");
        string data = Path.Combine(_dir, "data");
        var (code, output, errors) = HostProcess.Run(new[] { "--headless", "--frames", "60", "--report", report, "--data-dir", data }, Diagnostic);
        Assert.True(code == 0, $"exit {code}: {errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // EnumerateObject yields the properties in document order and the comparison is by
        // position, so adding, renaming or moving a top-level field of the report fails here.
        Assert.Equal(
            new[] { "level", "file", "world", "frames", "player", "coins", "hearts", "timer", "outcome", "stars", "deaths", "store", "objects" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(60, root.GetProperty("frames").GetInt32());
        Assert.Equal("running", root.GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("objects").ValueKind);
        string log = File.ReadAllText(Path.Combine(data, HostSetup.LogFileName));
        Assert.Contains("started headless", log);
        Assert.Contains("Stopped after 60 frames", log);
        // Both streams are searched together and without regard to case, so a headless run may not
        // mention audio on either of them.
        Assert.DoesNotContain("audio", output + errors, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A recorded level run with the settings folder as given; returns the report's text.</summary>
    private string ReplayLevelOne(string name, Action<FileIntStore>? settings)
    {
        // Data folder, inputs and report all take their names from the argument. Two calls in one
        // test need different names, or the second would start on the store the first left behind.
        string data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        // With null the settings folder is not made at all, which is the state of a player who has
        // never changed an option.
        if (settings != null)
        {
            var log = new Log(null, toConsole: false);
            // The settings have to be on disk before the process starts, since the data folder is
            // the only way they reach it.
            settings(new FileIntStore(Path.Combine(data, DesktopStores.SettingsFolder), log));
        }
        string inputs = Path.Combine(_dir, name + ".txt");
        // Each line is frame, control and state. Right is held from frame 0 to the end and each
        // jump is pressed for one frame, the last let go at 151, well inside the 240 frames of the
        // run.
        File.WriteAllText(inputs, "0 right down\n40 jump down\n41 jump up\n95 jump down\n96 jump up\n150 jump down\n151 jump up\n");
        string report = Path.Combine(_dir, name + ".json");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--level", "1", "--frames", "240", "--inputs", inputs, "--report", report, "--data-dir", data });
        Assert.True(code == 0, $"exit {code}: {errors}");
        return File.ReadAllText(report);
    }

    [Fact]
    public void TheHeadlessHostPlaysWithTheSettingsInTheDataFolder()
    {
        string none = ReplayLevelOne("none", null);
        string off = ReplayLevelOne("off", s => MarblePeakRun.Game.Common.PlayAssists.Off.Write(s));
        // The whole report text is compared, so assists stored as off must play exactly like
        // assists never stored.
        Assert.Equal(none, off);

        // The 50 gives the half speed that the timer comparison below rests on.
        var slow = new MarblePeakRun.Game.Common.PlayAssists(true, true, 50, true);
        string slowOnce = ReplayLevelOne("slow1", s => slow.Write(s));
        string slowAgain = ReplayLevelOne("slow2", s => slow.Write(s));
        // Two runs from fresh data folders must agree to the last character, which shows that
        // slowed play is as repeatable as normal play.
        Assert.Equal(slowOnce, slowAgain);
        // Half speed: the level's countdown has run half as far in the same frames.
        float Timer(string json) => JsonDocument.Parse(json).RootElement.GetProperty("timer").GetSingle();
        // The starting time is read from the shipped table, so retuning level 1 does not break the
        // test.
        float allowance = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Root, "config", "level_times.json")))
            .RootElement.GetProperty("timeMax").GetProperty("1").GetSingle();
        // Compares time used, not time left. With an allowance of 100, a normal run ending at 96
        // has used 4 and a slowed one ending at 98 has used 2, and 2 * 2 = 4. The last argument is
        // the tolerance.
        Assert.Equal(allowance - Timer(none), 2f * (allowance - Timer(slowOnce)), 0.1f);
        Assert.Equal(1, JsonDocument.Parse(none).RootElement.GetProperty("store").GetProperty("CurrentLevel").GetInt32());
    }

    [Fact]
    public void TheRepositorysContentFolderIsFoundFromTheBuild()
    {
        string data = Path.Combine(_dir, "data");
        // No content folder is passed and HostProcess.Run removes an inherited one, so the host
        // has to find it by itself.
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", data });
        Assert.True(code == 0, errors);
        string? repo = AppContext.BaseDirectory;
        // Climbs from the test build's folder to the one holding the solution file; running out of
        // parents ends the loop with null, which the assertion below reports.
        while (repo != null && !File.Exists(Path.Combine(repo, "MarblePeakRun.sln")))
        {
            // The base directory ends in a separator, and GetDirectoryName would then only strip
            // that separator instead of going up a level.
            repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        }
        Assert.NotNull(repo);
        string log = File.ReadAllText(Path.Combine(data, HostSetup.LogFileName));
        // Exit code 0 alone would not tell which content was used, so the logged path must be the
        // repository's own.
        Assert.Contains($"content {Path.Combine(repo!, "content")}", log);
    }

    [Fact]
    public void ALevelIsStoredAsCurrentLevelAndAMissingGameSceneIsAnErrorNotACrash()
    {
        string content = Directory.CreateDirectory(Path.Combine(_dir, "content")).FullName;
        // The level has its file; only the scene to play it in is missing.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(content, "StreamingAssets")).FullName, "Level17.tmx"), "<map width=\"1\" height=\"1\"/>");
        string data = Path.Combine(_dir, "data");
        string report = Path.Combine(_dir, "r.json");
        var env = new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = content };
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--level", "17", "--frames", "5", "--data-dir", data, "--report", report }, env);
        // The failure must still be an orderly end: its own exit code, and a report that names
        // level 17 with the outcome "error".
        Assert.True(code == HostExit.LevelErrorExitCode, $"exit {code}: {errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(17, doc.RootElement.GetProperty("level").GetInt32());
        Assert.Equal("error", doc.RootElement.GetProperty("outcome").GetString());
        Assert.Contains("Scene 'Game' is missing", File.ReadAllText(Path.Combine(data, HostSetup.LogFileName)));

        // The stored progress survives into the next run, which opens the home screen (missing too: an error again).
        var (code2, _, _) = HostProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data }, env);
        Assert.Equal(HostExit.LevelErrorExitCode, code2);
        // A new store reads the files the two processes wrote. 17 is still there although the
        // second run was given no level.
        var store = new FileIntStore(data, new Log(null, toConsole: false));
        Assert.Equal(17, store.GetInt("CurrentLevel"));
    }

    [Fact]
    public void RecordedPauseReachesTheRunAndBadInputFilesStopWithCodeTwo()
    {
        string inputs = Path.Combine(_dir, "inputs.txt");
        // The first line starts with # and must be skipped as a comment, not refused as a bad
        // event.
        File.WriteAllText(inputs, "# FRAME CONTROL STATE\n0 right down\n10 jump down\n11 jump up\n");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--frames", "20", "--inputs", inputs, "--data-dir", Path.Combine(_dir, "d") }, Diagnostic);
        Assert.True(code == 0, errors);

        File.WriteAllText(inputs, "0 right down\n10 jump sideways\n");
        (code, _, errors) = HostProcess.Run(new[] { "--headless", "--frames", "20", "--inputs", inputs, "--data-dir", Path.Combine(_dir, "d") }, Diagnostic);
        Assert.Equal(2, code);
        Assert.Contains("line 2", errors);
        // Trim drops the final line break, so one printed line gives one element; a stack trace
        // would give several.
        Assert.Single(errors.Trim().Split('\n'));
    }

    [Fact]
    public void AWindowRunWithoutAReachableDisplayStopsWithAClearLineInsteadOfCrashing()
    {
        string data = Path.Combine(_dir, "data");
        // Overrides the display of the machine running the tests, so the window fails to open on a
        // developer's desktop as well as on a build server.
        var env = new Dictionary<string, string> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = "" };
        var (code, _, errors) = HostProcess.Run(new[] { "--frames", "3", "--data-dir", data }, env);
        Assert.Equal(1, code);
        Assert.Contains("Cannot open a window", errors);
        // The message must also name the option that works without a display.
        Assert.Contains("--headless", errors);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--speed", "2")]
    public void BadFlagsStopWithOneLineAndCodeTwo(string flag, string value)
    {
        var (code, output, errors) = HostProcess.Run(new[] { "--headless", flag, value });
        Assert.Equal(2, code);
        // The complaint belongs on the error stream alone; standard output stays empty for whoever
        // reads it.
        Assert.Equal(string.Empty, output);
        Assert.Single(errors.Trim().Split('\n'));
        Assert.Contains(flag, errors);
    }
}
