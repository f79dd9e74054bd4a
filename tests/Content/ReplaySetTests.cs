using System.Globalization;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Session;
using MarblePeakRun.Tools.Solver;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Content;

/// <summary>
/// The committed replays under content/replays: every shipped level file has one, and each still
/// clears its level when played as the headless host plays it. A level change that makes a level
/// impossible (or a replay stale) fails here, naming every such level.
/// </summary>
public sealed class ReplaySetTests
{
    private readonly ITestOutputHelper _output;

    public ReplaySetTests(ITestOutputHelper output) => _output = output;

    public static string Folder => Path.Combine(ShippedContent.Root, "replays");

    public static string PathOf(int file) => Path.Combine(Folder, "Level" + file.ToString(CultureInfo.InvariantCulture) + ".replay");

    public static ReplayInput Load(int file)
    {
        Assert.True(ReplayInput.TryLoad(PathOf(file), out var replay, out string? error), error);
        return replay!;
    }

    /// <summary>Every level with a shipped file, 56 to 105 included.</summary>
    public static TheoryData<int> LevelsWithAFile()
    {
        var levels = new TheoryData<int>();
        foreach (int level in ShippedContent.LevelFiles().Concat(ReplaySet.ReusingLevels(ShippedContent.Root)))
        {
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>
    /// Each plays its own replay, or (from 56 on, where none is committed) its file's under its own
    /// number. One case a level: together they take longer than any one test may.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsWithAFile))]
    public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level)
    {
        string path = ReplaySet.ReplayFor(Folder, level);
        Assert.True(File.Exists(path), $"Level{level}: no replay at content/replays/{Path.GetFileName(path)}");
        Assert.True(ReplayInput.TryLoad(path, out var replay, out string? error), $"Level{level}: {error}");
        // Its recorded length is what bounds the play.
        Assert.True(replay!.Header.Frames.HasValue, $"Level{level}: the replay has no length");
        var report = ReplayPlayer.Play(replay, level);
        _output.WriteLine($"Level{level} ({Path.GetFileName(path)}): {Describe(report)}");
        Assert.True(report.Outcome == "cleared" && report.Level == level,
            $"Level{level} ({Path.GetFileName(path)}) is no longer cleared by its replay (regenerate with: dotnet run -c Release --project tools/Solver -- --all): {Describe(report)}");
    }

    /// <summary>Levels 56 to 105 play the files of 6 to 55 under their own numbers: the same input clears them.</summary>
    [Theory]
    [InlineData(56)]
    [InlineData(59)]
    [InlineData(60)]
    [InlineData(70)]
    [InlineData(72)]
    [InlineData(92)]
    public void AReusedFileIsClearedUnderItsLaterLevelNumber(int level)
    {
        int file = LevelLoader.FileNumber(level);
        Assert.True(ReplayInput.TryLoad(ReplaySet.ReplayFor(Folder, level), out var replay, out string? error), error);
        var report = ReplayPlayer.Play(replay!, level);
        Assert.True(report.Outcome == "cleared", $"level {level}: {Describe(report)}");
        Assert.Equal(level, report.Level);
        Assert.Equal($"Level{file}.tmx", report.File);
        Assert.InRange(report.Stars, 1, 3);
    }

    private static string Describe(GameReportData r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Outcome} after {r.Frames} frames, {r.Timer:0.0} s left, {r.Stars} stars, {r.Coins} coins, ")
        + (r.Deaths.Count == 0 ? "no deaths" : "deaths: " + string.Join(", ", r.Deaths.Select(d => $"{d.Cause} at frame {d.Frame}")))
        + (r.Player is { } p ? string.Create(CultureInfo.InvariantCulture, $", player at x {p.X:0.0}") : string.Empty);
}
