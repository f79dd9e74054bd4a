using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Desktop;
using MarblePeakRun.Tests.Game;
using MarblePeakRun.Tools.Solver;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Tools;

/// <summary>
/// The player model on small levels of the shipped world-1 tiles: a flat run to the gate, rows of
/// pits of one width, and a pit no jump gets over. The same seed plays the same run; a wider pit,
/// whose take-off leaves less room for a press a little early or late, is cleared less often.
/// </summary>
public sealed class PlayerModelTests : IDisposable
{
    // Shipped world-1 gids (tile-set index + 1).
    private const int Ground = 2;
    private const int Start = 7;
    private const int Gate = 14;
    private const int PlatformHorizontal = 30;
    private const int PitStart = 12;

    // Ground between two pits of a row.
    private const int Landing = 4;

    private readonly string _outer = Directory.CreateTempSubdirectory("mpr-model").FullName;
    private readonly ITestOutputHelper _output;

    public PlayerModelTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose() => Directory.Delete(_outer, true);

    /// <summary>
    /// The shipped content with a level of the test's own as Level1.tmx: flat ground, a row of equal
    /// pits, and with <paramref name="platform"/> a horizontal moving platform in the first pit's
    /// second column, at the ground's height (it travels four tiles on and back).
    /// </summary>
    private string ContentWithPits(int pit, int count, bool platform = false)
    {
        string root = OwnContent.Create(Path.Combine(_outer, $"pit{pit}x{count}{(platform ? "p" : string.Empty)}"));
        int width = PitStart + (count * (pit + Landing)) + 12;
        var rows = new List<string>();
        for (int r = 0; r < 15; r++)
        {
            int y = 13 - r;
            var cells = new int[width];
            for (int x = 0; x < width; x++)
            {
                int along = x - PitStart;
                bool inPit = along >= 0 && along < count * (pit + Landing) && along % (pit + Landing) < pit;
                cells[x] = y <= 0 && !inPit ? Ground : 0;
                if (platform && y == 0 && x == PitStart + 1)
                {
                    cells[x] = PlatformHorizontal;
                }
            }
            rows.Add(string.Join(",", cells) + (r < 14 ? "," : string.Empty));
        }
        File.WriteAllText(Path.Combine(root, "StreamingAssets", "Level1.tmx"), Tmx.Map(width, 15, Tmx.Layer("Tile Layer 1", rows.ToArray()), Tmx.Objects(
            $"<object id=\"1\" gid=\"{Start}\" x=\"3\" y=\"2\" width=\"16\" height=\"16\"/>",
            $"<object id=\"2\" gid=\"{Gate}\" x=\"{width - 6}\" y=\"1\" width=\"16\" height=\"16\"/>")));
        return root;
    }

    private LevelDifficulty Measure(string content, int seeds)
    {
        var d = DifficultyCurve.Measure(new[] { 1 }, seeds, Math.Max(2, Environment.ProcessorCount / 2), content, _ => { })[0];
        _output.WriteLine(DifficultyCurve.Summary(d));
        return d;
    }

    [Fact]
    public void TheSameSeedPlaysTheSameRunAlsoBesideAnotherRun()
    {
        string content = ContentWithPits(pit: 5, count: 2);
        var alone = new List<string>();
        var aloneRun = new PlayerModel(1, content, 7) { Trace = alone.Add }.Play();
        // Twice more at once on two threads: every run is its own engine.
        var a = new List<string>();
        var b = new List<string>();
        ModelRun? runA = null, runB = null;
        Parallel.Invoke(
            () => runA = new PlayerModel(1, content, 7) { Trace = a.Add }.Play(),
            () => runB = new PlayerModel(1, content, 7) { Trace = b.Add }.Play());

        Assert.True(alone.Count > 50, $"only {alone.Count} decisions were traced");
        Assert.Equal(alone, a);
        Assert.Equal(alone, b);
        Assert.Equal(Describe(aloneRun), Describe(runA!));
        Assert.Equal(Describe(aloneRun), Describe(runB!));
        // Another seed presses at other times.
        var other = new List<string>();
        new PlayerModel(1, content, 8) { Trace = other.Add }.Play();
        Assert.NotEqual(alone, other);
    }

    [Fact]
    public void NothingIsPressedBeforeTheCurtainHasOpenedAndTheReactionTimeHasPassed()
    {
        var run = new PlayerModel(1, ContentWithPits(pit: 0, count: 1), 1).Play();
        // The loading and READY screens cover the level for about three seconds.
        Assert.InRange(run.SeenFrom, 150, 260);
        Assert.True(run.FirstInput >= run.SeenFrom + PlayerModel.ReactionFrames,
            $"first key at frame {run.FirstInput}, the level was seen from frame {run.SeenFrom}");
    }

    [Fact]
    public void AFlatRunToTheGateIsClearedNearlyAlways()
    {
        var d = Measure(ContentWithPits(pit: 0, count: 1), seeds: 20);
        Assert.True(d.ClearRate >= 0.95, DifficultyCurve.Summary(d));
    }

    [Fact]
    public void APitNoJumpGetsOverIsNeverClearedAndItsDeathsAreCounted()
    {
        var d = Measure(ContentWithPits(pit: 14, count: 1), seeds: 6);
        Assert.Equal(0, d.HeartsClearRate);
        Assert.All(d.Runs, r => Assert.NotEmpty(r.Deaths));
        // No checkpoint: every death is in the one section.
        Assert.Equal(new[] { 0 }, d.Runs.SelectMany(r => r.Deaths).Select(x => x.Section).Distinct());
        Assert.Equal(0, d.DeadliestSection());
    }

    [Fact]
    public void AWiderPitIsClearedLessOften()
    {
        var narrow = Measure(ContentWithPits(pit: 3, count: 4), seeds: 30);
        var wide = Measure(ContentWithPits(pit: 6, count: 4), seeds: 30);
        Assert.True(narrow.ClearRate >= 0.85, DifficultyCurve.Summary(narrow));
        Assert.True(wide.ClearRate <= narrow.ClearRate - 0.2,
            $"wide pits: {DifficultyCurve.Summary(wide)}; narrow pits: {DifficultyCurve.Summary(narrow)}");
        Assert.True(wide.DeathsBySection()[0] > narrow.DeathsBySection()[0]);
    }

    [Fact]
    public void APitTooWideToJumpIsCrossedOnAMovingPlatform()
    {
        var bare = Measure(ContentWithPits(pit: 8, count: 1), seeds: 6);
        var ridden = Measure(ContentWithPits(pit: 8, count: 1, platform: true), seeds: 20);
        Assert.Equal(0, bare.HeartsClearRate);
        Assert.True(ridden.ClearRate >= 0.6, DifficultyCurve.Summary(ridden));
    }

    private static string Describe(ModelRun r) =>
        $"{r.Outcome} {r.Frames} {r.SeenFrom} {r.FirstInput} " + string.Join(";", r.Deaths.Select(d => $"{d.Frame} {d.X} {d.Section} {d.Cause}"));
}
