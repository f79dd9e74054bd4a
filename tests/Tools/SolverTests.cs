using MarblePeakRun.Desktop;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Desktop;
using MarblePeakRun.Tests.Game;
using MarblePeakRun.Tools.Solver;

namespace MarblePeakRun.Tests.Tools;

/// <summary>
/// The solver against small levels of the shipped world-1 tiles: it finds a replay wherever a jump
/// gets over, the replay clears the level when played afresh, and it gives up on a level that
/// cannot be finished.
/// </summary>
public abstract class SolverTests : IDisposable
{
    // Shipped world-1 gids (tile-set index + 1).
    private const int Ground = 2;
    private const int Start = 7;
    private const int Gate = 14;
    private const int Width = 44;

    /// <summary>
    /// Each of these levels is solved in a few seconds, ten times that on a loaded machine; a search
    /// that runs on has met a fault. Below the minute any one test may take.
    /// </summary>
    private const double SearchSeconds = 45;

    private readonly string _outer = Directory.CreateTempSubdirectory("mpr-solver").FullName;

    public void Dispose()
    {
        Directory.Delete(_outer, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The shipped content with one level file of the test's own as Level1.tmx.</summary>
    private string ContentWith(int pit, int wall)
    {
        string root = OwnContent.Create(_outer);
        var rows = new List<string>();
        for (int r = 0; r < 15; r++)
        {
            int y = 13 - r;
            var cells = new int[Width];
            for (int x = 0; x < Width; x++)
            {
                bool ground = y <= 0 && (x < 12 || x >= 12 + pit);
                bool wallCell = x == 26 && y > 0 && y <= wall;
                cells[x] = ground || wallCell ? Ground : 0;
            }
            rows.Add(string.Join(",", cells) + (r < 14 ? "," : string.Empty));
        }
        File.WriteAllText(Path.Combine(root, "StreamingAssets", "Level1.tmx"), Tmx.Map(Width, 15, Tmx.Layer("Tile Layer 1", rows.ToArray()), Tmx.Objects(
            $"<object id=\"1\" gid=\"{Start}\" x=\"3\" y=\"2\" width=\"16\" height=\"16\"/>",
            $"<object id=\"2\" gid=\"{Gate}\" x=\"{Width - 6}\" y=\"1\" width=\"16\" height=\"16\"/>")));
        return root;
    }

    /// <summary>A replay is found within the search's time, and played afresh it clears the level without a death.</summary>
    private void AReplayIsFoundAndClearsTheLevelWhenPlayedAgain(int pit, int wall)
    {
        string content = ContentWith(pit, wall);
        var progress = new List<string>();
        var solver = new LevelSolver(1, content, progress.Add) { TimeLimitSeconds = SearchSeconds };
        var replay = solver.Solve();

        Assert.True(replay != null, $"no replay found within {SearchSeconds} s of search");
        Assert.Contains(progress, l => l.StartsWith("Level1: frames searched ", StringComparison.Ordinal) && l.Contains("best distance") && l.Contains("elapsed"));
        // Written out and read back, as the committed replays are.
        string text = ReplayInput.ToText(replay!.Header, replay.Events);
        Assert.True(ReplayInput.TryParse(text, "found", out var read, out string? error), error);
        // Its recorded length is what bounds the play.
        Assert.True(read!.Header.Frames.HasValue, "the found replay has no length");
        var report = ReplayPlayer.Play(read, contentRoot: content);
        Assert.Equal("cleared", report.Outcome);
        Assert.Empty(report.Deaths);
        Assert.Equal(report.Frames, read!.Header.Frames);
        Assert.InRange(report.Stars, 1, 3);
    }

    // Each search takes seconds: the cases run in classes of their own, side by side (the cases of
    // one class run one after another). Pit width, wall height (0: none).
    public sealed class Part0 : SolverTests
    {
        [Theory]
        [InlineData(0, 0)]
        [InlineData(4, 3)]
        public void AReplayIsFoundWhereverAJumpGetsOverAndItClearsTheLevelWhenPlayedAgain(int pit, int wall) => AReplayIsFoundAndClearsTheLevelWhenPlayedAgain(pit, wall);
    }

    public sealed class Part1 : SolverTests
    {
        [Theory]
        [InlineData(4, 0)]
        [InlineData(0, 3)]
        public void AReplayIsFoundWhereverAJumpGetsOverAndItClearsTheLevelWhenPlayedAgain(int pit, int wall) => AReplayIsFoundAndClearsTheLevelWhenPlayedAgain(pit, wall);
    }

    public sealed class Impossible : SolverTests
    {
        [Fact]
        public void ALevelThatCannotBeFinishedEndsInNoReplay()
        {
            string content = ContentWith(pit: 14, wall: 0);
            var solver = new LevelSolver(1, content, _ => { }) { TimeLimitSeconds = 3 };
            Assert.Null(solver.Solve());
            Assert.True(solver.FramesSearched > 0);
            // Where it got stuck: before the pit's far bank (column 26), with the input that got there.
            Assert.True(solver.Furthest is (> 3f and < 26f, _), $"furthest point {solver.Furthest}");
            var attempt = solver.BestAttempt;
            Assert.NotNull(attempt);
            var path = RouteTrace.Follow(attempt!, 1, content, null);
            Assert.True(path.Count > 0 && Math.Abs(path[^1].X - solver.Furthest!.Value.X) < 0.5f, $"the attempt ends at {(path.Count > 0 ? path[^1] : default)}, not at the furthest point {solver.Furthest}");
        }
    }
}
