using MarblePeakRun.Game.Level;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Desktop;
using MarblePeakRun.Tests.Game;

namespace MarblePeakRun.Tests.Tools;

/// <summary>
/// Small hand-made levels (tests/Fixtures/levels/maker) where what carries the player decides: the
/// checker passes a level exactly when the solver finishes it, and the game's --check says so, with
/// the furthest point and a picture of the attempt when it cannot be finished.
/// </summary>
public sealed class CheckerSolverAgreementTests : IDisposable
{
    /// <summary>
    /// The finishable ones are solved in a second or two, ten times that on a loaded machine; the
    /// impossible one is searched this long and no longer. Below the minute any one test may take.
    /// </summary>
    private const double SearchSeconds = 40;

    private const double HopelessSeconds = 4;

    private static readonly Lazy<LevelChecker> Checker = new(() => new LevelChecker(ShippedContent.Root, JumpReach.Measure(ShippedContent.Root)));

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-agree").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    // Fixture, finishable, what the checker leaves to the solver (null: nothing).
    [InlineData("platform_pit.tmx", true, "pit of 8 at column 12")]
    [InlineData("spring_ledge.tmx", true, "wall of 6 at column 20")]
    [InlineData("wide_pit.tmx", false, null)]
    public void TheCheckerPassesALevelExactlyWhenTheSolverFinishesIt(string fixture, bool finishable, string? forTheSolver)
    {
        byte[] bytes = LevelFixtures.ReadBytes("maker/" + fixture);
        var report = Checker.Value.Check(fixture, 1, bytes);
        var map = new PlayedMap(fixture, bytes, 1) { TimeMax = report.TimeMax };
        var solver = new LevelSolver(map, ShippedContent.Root, _ => { }) { TimeLimitSeconds = finishable ? SearchSeconds : HopelessSeconds };
        var replay = solver.Solve();

        Assert.True(finishable == (replay != null), $"{fixture}: the solver {(replay != null ? "finished" : "did not finish")} it");
        Assert.True(report.Passed == (replay != null), $"{fixture}: the checker and the solver disagree: {report}");
        if (forTheSolver == null)
        {
            Assert.Empty(report.ForTheSolver);
        }
        else
        {
            Assert.Contains(report.ForTheSolver, s => s.Contains(forTheSolver, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void CheckSaysHowQuicklyALevelIsFinishedAndDrawsTheRoute()
    {
        string route = Path.Combine(_dir, "route.png");
        var output = new StringWriter();
        int code = CheckCommand.Run(LevelFixtures.PathOf("maker/platform_pit.tmx"), null, route, SearchSeconds, ShippedContent.Root, output, TextWriter.Null);
        string text = output.ToString();

        Assert.True(code == CheckCommand.FinishableExitCode, text);
        Assert.Contains("Level file platform_pit.tmx, world 1 (from the map): width 40", text);
        Assert.Contains("Checker: ok", text);
        Assert.Contains("Solver: finishable; the quickest clear found reaches the gate ", text);
        var png = PngPixels.Load(route);
        Assert.Equal((40 * RoutePicture.Scale, 15 * RoutePicture.Scale), (png.Width, png.Height));
        // Over the pit, where only the route is black: columns 12 to 19.
        Assert.True(CountBlack(png, 12 * RoutePicture.Scale, 20 * RoutePicture.Scale) > 50, "no route drawn over the pit");
    }

    [Fact]
    public void CheckOfALevelThatCannotBeFinishedNamesTheFaultTheFurthestPointAndDrawsTheAttempt()
    {
        string route = Path.Combine(_dir, "attempt.png");
        var output = new StringWriter();
        int code = CheckCommand.Run(LevelFixtures.PathOf("maker/wide_pit.tmx"), null, route, HopelessSeconds, ShippedContent.Root, output, TextWriter.Null);
        string text = output.ToString();

        Assert.True(code == CheckCommand.NotFinishableExitCode, text);
        Assert.Contains("  fault: pit of 9 at column 12 (to 0) is longer than a jump", text);
        // How far a search of a few seconds gets depends on the machine's load; never past the pit's far bank (column 21).
        var furthest = System.Text.RegularExpressions.Regex.Match(text, @"Solver: not finished within 4 s of search; the furthest point reached is x -?\d+\.\d, y -?\d+\.\d \(column (\d+) of 40\)");
        Assert.True(furthest.Success, text);
        Assert.InRange(int.Parse(furthest.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 3, 20);
        Assert.Contains("Route: the furthest attempt drawn in ", text);
        var png = PngPixels.Load(route);
        Assert.True(CountRed(png) > 100, "no attempt drawn");
    }

    [Theory]
    // What the file gets instead of a cell of the fixture's, and the words --check must print.
    [InlineData(",30,", ",99,", "gid 99 is outside world 1's 68 entries (line 22)")]
    [InlineData("<layer id=\"2\"", "<layer id=\"2\" <", "the game stops reading the file is damaged")]
    public void CheckNamesWhatTheGameRefusesWithItsLine(string find, string replace, string expected)
    {
        string text = LevelFixtures.Read("maker/platform_pit.tmx");
        Assert.Contains(find, text);
        string file = Path.Combine(_dir, "broken.tmx");
        File.WriteAllText(file, text.Replace(find, replace, StringComparison.Ordinal));
        var output = new StringWriter();
        int code = CheckCommand.Run(file, null, null, HopelessSeconds, ShippedContent.Root, output, TextWriter.Null);

        Assert.Equal(CheckCommand.NotFinishableExitCode, code);
        Assert.Contains(expected, output.ToString());
        Assert.Contains("Solver: not run, the game cannot build the level", output.ToString());
        Assert.Matches(@"\(line \d+\)", output.ToString());
    }

    private static int CountBlack(PngPixels png, int fromX, int toX) => Count(png, c => c.R < 40 && c.G < 40 && c.B < 40, fromX, toX);

    // The attempt's red, not an enemy's.
    private static int CountRed(PngPixels png) => Count(png, c => c.R > 220 && c.G < 10 && c.B < 10, 0, png.Width);

    private static int Count(PngPixels png, Func<(byte R, byte G, byte B), bool> kind, int fromX, int toX)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = fromX; x < toX; x++)
            {
                if (kind(png.At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
