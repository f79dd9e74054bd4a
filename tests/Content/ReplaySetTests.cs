using System.Collections.Concurrent;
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
public static class ReplaySetTests
{
    /// <summary>
    /// The set is played in this many parts, one test class each: the classes run side by side, the
    /// cases of one class one after another, and one class for the whole set was the longest wait of
    /// the run. Every level falls in exactly one part, however many files there are.
    /// </summary>
    public const int Parts = 8;

    public static string Folder => Path.Combine(ShippedContent.Root, "replays");

    public static string PathOf(int file) => Path.Combine(Folder, "Level" + file.ToString(CultureInfo.InvariantCulture) + ".replay");

    public static ReplayInput Load(int file)
    {
        Assert.True(ReplayInput.TryLoad(PathOf(file), out var replay, out string? error), error);
        return replay!;
    }

    /// <summary>Every level with a shipped file, 56 to 105 included.</summary>
    public static IReadOnlyList<int> LevelsWithAFile() =>
        [.. ShippedContent.LevelFiles().Concat(ReplaySet.ReusingLevels(ShippedContent.Root))];

    /// <summary>The levels of one part: every <see cref="Parts"/>-th level with a file, from the part's own number.</summary>
    public static TheoryData<int> LevelsOfPart(int part)
    {
        var levels = new TheoryData<int>();
        var all = LevelsWithAFile();
        for (int i = part; i < all.Count; i += Parts)
        {
            levels.Add(all[i]);
        }
        return levels;
    }

    // A replay plays the same every time, so a level played for one check is not played again for another.
    private static readonly ConcurrentDictionary<int, Lazy<GameReportData>> Reports = new();

    private static GameReportData Played(int level, ReplayInput replay) =>
        Reports.GetOrAdd(level, l => new Lazy<GameReportData>(() => ReplayPlayer.Play(replay, l))).Value;

    /// <summary>
    /// Each plays its own replay, or (from 56 on, where none is committed) its file's under its own
    /// number. One case a level: together they take longer than any one test may.
    /// </summary>
    private static void IsClearedByItsReplay(int level, ITestOutputHelper output)
    {
        string path = ReplaySet.ReplayFor(Folder, level);
        Assert.True(File.Exists(path), $"Level{level}: no replay at content/replays/{Path.GetFileName(path)}");
        Assert.True(ReplayInput.TryLoad(path, out var replay, out string? error), $"Level{level}: {error}");
        // Its recorded length is what bounds the play.
        Assert.True(replay!.Header.Frames.HasValue, $"Level{level}: the replay has no length");
        var report = Played(level, replay);
        output.WriteLine($"Level{level} ({Path.GetFileName(path)}): {Describe(report)}");
        Assert.True(report.Outcome == "cleared" && report.Level == level,
            $"Level{level} ({Path.GetFileName(path)}) is no longer cleared by its replay (regenerate with: dotnet run -c Release --project tools/Solver -- --all): {Describe(report)}");
    }

    private static string Describe(GameReportData r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Outcome} after {r.Frames} frames, {r.Timer:0.0} s left, {r.Stars} stars, {r.Coins} coins, ")
        + (r.Deaths.Count == 0 ? "no deaths" : "deaths: " + string.Join(", ", r.Deaths.Select(d => $"{d.Cause} at frame {d.Frame}")))
        + (r.Player is { } p ? string.Create(CultureInfo.InvariantCulture, $", player at x {p.X:0.0}") : string.Empty);

    /// <summary>Every level falls in one part and one only, and every part has its class.</summary>
    public sealed class Split
    {
        [Fact]
        public void ThePartsTogetherHoldEveryLevelOnce()
        {
            var parts = Enumerable.Range(0, Parts).SelectMany(p => ((IEnumerable<object[]>)LevelsOfPart(p)).Select(row => (int)row[0])).Order().ToList();
            Assert.Equal(LevelsWithAFile().Order(), parts);
            var classes = typeof(ReplaySetTests).GetNestedTypes().Where(t => t.Name.StartsWith("Part", StringComparison.Ordinal)).Select(t => t.Name).Order();
            Assert.Equal(Enumerable.Range(0, Parts).Select(p => "Part" + p.ToString(CultureInfo.InvariantCulture)), classes);
        }
    }

    /// <summary>Levels 56 to 105 play the files of 6 to 55 under their own numbers: the same input clears them.</summary>
    public sealed class Reused
    {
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
            var report = Played(level, replay!);
            Assert.True(report.Outcome == "cleared", $"level {level}: {Describe(report)}");
            Assert.Equal(level, report.Level);
            Assert.Equal($"Level{file}.tmx", report.File);
            Assert.InRange(report.Stars, 1, 3);
        }
    }

    public sealed class Part0(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 0, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part1(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 1, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part2(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 2, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part3(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 3, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part4(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 4, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part5(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 5, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part6(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 6, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }

    public sealed class Part7(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsOfPart), 7, MemberType = typeof(ReplaySetTests))]
        public void EveryLevelWithAShippedFileIsClearedByItsReplay(int level) => IsClearedByItsReplay(level, output);
    }
}
