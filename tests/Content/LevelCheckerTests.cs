using MarblePeakRun.Game.Level;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Tools.LevelGen;

namespace MarblePeakRun.Tests.Content;

/// <summary>The level checker against small faulty levels, and every shipped level against the checker.</summary>
public sealed class LevelCheckerTests
{
    /// <summary>
    /// Static and lazy, so the jump is measured once for the whole class although xUnit creates a
    /// new instance per test. A failure in the factory is cached and fails each test that uses it.
    /// </summary>
    private static readonly Lazy<LevelChecker> Checker = new(() => new LevelChecker(ShippedContent.Root, JumpReach.Measure(ShippedContent.Root)));

    /// <summary>
    /// The second argument of Range is a count, so this ends at LastFile only while FirstFile is 0.
    /// Looking a report up by file number relies on the same thing.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<LevelReport>> Shipped = new(() =>
        Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile + 1).Select(f => Checker.Value.CheckFile(f)).ToList());

    /// <summary>
    /// Yields bare file numbers, so listing the test cases does not run the checker.
    /// </summary>
    public static IEnumerable<object[]> Files() =>
        Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile + 1).Select(f => new object[] { f });

    [Fact]
    public void TheJumpMeasuredFromThePlayerIsTheDesignedOne()
    {
        var reach = Checker.Value.Reach;
        Assert.InRange(reach.Apex, 3.2f, 3.6f);
        Assert.InRange(reach.Across, 5.5f, 6.6f);
        // Coming down lower carries further; a ledge higher than the apex is out of reach.
        Assert.True(reach.AcrossTo(-2f) > reach.Across);
        Assert.True(reach.AcrossTo(2f) < reach.Across);
        // Half a tile above the apex, the distance is exactly 0 rather than negative or NaN.
        Assert.Equal(0f, reach.AcrossTo(reach.Apex + 0.5f));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void TheShippedLevelPassesTheChecker(int file)
    {
        var report = Shipped.Value[file];
        Assert.True(report.Passed, report.ToString());
    }

    /// <summary>A small level of world 1: ground, one start, a checkpoint, the finish flag and the gate; the case breaks one thing.</summary>
    private static LevelGrid Fixture(string fault)
    {
        var g = new LevelGrid(40);
        for (int x = 0; x < 40; x++)
        {
            bool pit = fault switch { "pit 7" => x is >= 12 and < 19, "pit 3" => x is >= 12 and < 15, "start over a pit" => x is >= 2 and < 5, _ => false };
            if (!pit)
            {
                g.GroundColumn(x, 0);
            }
        }
        g.Objects.Add((TileSetLayout.PlayerStart + 1, 3, 1, "PlayerStart"));
        g.Objects.Add((TileSetLayout.Castle + 1, 30, 1, "Castle"));
        g.Place(24, 1, TileSetLayout.FinishFlag);
        if (fault != "no checkpoint")
        {
            g.Place(8, 1, TileSetLayout.CheckPoint);
        }
        switch (fault)
        {
            case "wall 4":
                for (int y = 1; y <= 4; y++)
                {
                    g.Terrain(20, y, TileSetLayout.Stone);
                }
                break;
            case "wall 3":
                for (int y = 1; y <= 3; y++)
                {
                    g.Terrain(20, y, TileSetLayout.Stone);
                }
                break;
            case "two starts":
                g.Objects.Add((TileSetLayout.PlayerStart + 1, 5, 1, "PlayerStart"));
                break;
            case "gid 69":
                g.Place(15, 5, 68);
                break;
            case "coin in ground":
                g.Place(15, 0, TileSetLayout.Coin);
                break;
            case "no gate":
                g.Objects.RemoveAll(o => o.Name == "Castle");
                break;
            case "start above the map":
                g.Objects[0] = (TileSetLayout.PlayerStart + 1, 3, LevelGrid.TopY + 6, "PlayerStart");
                break;
            case "start left of the map":
                g.Objects[0] = (TileSetLayout.PlayerStart + 1, -4, 1, "PlayerStart");
                break;
        }
        return g;
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("pit 3", null)]
    [InlineData("wall 3", null)]
    [InlineData("pit 7", "longer than a jump")]
    [InlineData("wall 4", "higher than a jump")]
    [InlineData("two starts", "2 player starts")]
    [InlineData("no checkpoint", "0 checkpoints")]
    [InlineData("no gate", "0 castle gates")]
    [InlineData("gid 69", "gid 69 is outside world 1's 68 entries")]
    [InlineData("coin in ground", "Coin at (15, 0) is inside solid ground")]
    [InlineData("start above the map", "the player start at (3, 19) is outside the map")]
    [InlineData("start left of the map", "the player start at (-4, 1) is outside the map")]
    [InlineData("start over a pit", "the player start at (3, 1) has no ground under it")]
    public void TheCheckerFindsWhatIsWrong(string fault, string? expected)
    {
        var report = Checker.Value.Check(1, TmxWriter.Write(Fixture(fault), 1));
        if (expected == null)
        {
            Assert.True(report.Passed, report.ToString());
        }
        else
        {
            // One matching fault is enough, since a single defect may lead to further reports.
            Assert.Contains(report.Faults, f => f.Contains(expected, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Files the game itself refuses or stops reading, as a level maker's editor may write them, and
    /// ones it reads although a plain parse of the text would not; the fixture's text is changed
    /// after writing. The checker must agree with the game's reader on every one.
    /// </summary>
    [Theory]
    [InlineData("x=\"30\"", "x=\"25.5\"", "object x \"25.5\" is not an integer")]
    [InlineData("y=\"1\" width=\"16\" height=\"16\"/>\n  <object id=\"2\"", "y=\"1.25\" width=\"16\" height=\"16\"/>\n  <object id=\"2\"", "object y \"1.25\" is not an integer")]
    [InlineData("gid=\"14\"", "gid=\"14.0\"", "object gid \"14.0\" is not an integer")]
    [InlineData("</map>", "", "the game stops reading the file")]
    [InlineData("width=\"40\" height=\"15\" tilewidth", "width=\"7000\" height=\"15\" tilewidth", "the game refuses the file")]
    [InlineData(" name=\"Castle\" gid=\"14\"", " name=\"Castle\" gid=\"2147483662\"", null)]
    public void TheCheckerRefusesWhatTheGameRefuses(string find, string replace, string? expected)
    {
        string text = TmxWriter.Write(Fixture("none"), 1);
        Assert.Contains(find, text);
        text = text.Replace(find, replace, StringComparison.Ordinal);
        var report = Checker.Value.Check(1, text);
        var game = TmxReader.Read(text);
        if (expected == null)
        {
            Assert.True(report.Passed, report.ToString());
            Assert.True(game.Fault == null && game.Refusal == null, game.Fault ?? game.Refusal);
        }
        else
        {
            Assert.Contains(report.Faults, f => f.Contains(expected, StringComparison.Ordinal));
            Assert.False(game.Fault == null && game.Refusal == null, "the game reads this file");
        }
    }

    [Fact]
    public void AnEmptyFileIsRefused()
    {
        Assert.Contains(Checker.Value.Check(1, string.Empty).Faults, f => f.Contains("empty", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 1 teaches before it tests: the run, jump, bump and stomp signs stand before its first
    /// pit and its first enemy, nothing is to be jumped or fought on its first screen (26 tiles), and
    /// the first pit and the first enemy come alone, far from any other.
    /// </summary>
    [Fact]
    public void LevelOneTeachesBeforeItTests()
    {
        var grid = LevelSources.Compose(LevelSources.FindFolder(), 1, LevelSources.ReadSections(LevelSources.FindFolder()));
        // Scans column by column from the left, so the result is the leftmost match, or null when
        // there is none.
        int? Find(Func<int, int, bool> what)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                for (int y = LevelGrid.BottomY; y <= LevelGrid.TopY; y++)
                {
                    if (what(x, y))
                    {
                        return x;
                    }
                }
            }
            return null;
        }
        bool Layer2(int x, int y, int index) => grid.Layer2[LevelGrid.Row(y), x] == index + 1;
        // A column counts as pit only if both row 0 and the bottom row are empty. The range
        // ascends, so pits[0] is the leftmost pit column.
        var pits = Enumerable.Range(0, grid.Width).Where(x => grid.TerrainAt(x, 0) == 0 && grid.TerrainAt(x, LevelGrid.BottomY) == 0).ToList();
        var enemies = grid.Objects.Where(o => EnemyRoster.Names.ContainsKey(o.Gid - 1)).Select(o => o.X).Order().ToList();
        Assert.NotEmpty(pits);
        Assert.NotEmpty(enemies);
        Assert.True(pits[0] > 26 && enemies[0] > 26, $"first pit at {pits[0]}, first enemy at {enemies[0]}");
        foreach (int sign in new[] { TileSetLayout.SignMove, TileSetLayout.SignJump, TileSetLayout.SignBump, TileSetLayout.SignStomp })
        {
            int? at = Find((x, y) => Layer2(x, y, sign));
            // A missing sign gives null, and comparing null with a number is false, so it fails
            // here too. Math.Max sets the limit at the later of the two: with a pit at 40 and an
            // enemy at 60, a sign at 50 passes.
            Assert.True(at < Math.Max(pits[0], enemies[0]), $"sign {sign} at {at}");
        }
        Assert.True(Math.Abs(pits[0] - enemies[0]) > 12, $"first pit at {pits[0]} and first enemy at {enemies[0]} come together");
        // The count includes pits[0] itself, so a first pit three columns wide passes, but a
        // fourth pit column less than 12 tiles away fails.
        Assert.True(pits.Count(p => Math.Abs(p - pits[0]) < 12) <= 3, "the first pit is not alone");
    }

    [Fact]
    public void CastleAndCaveLevelsAreBuiltAsSuch()
    {
        foreach (var r in Shipped.Value)
        {
            bool castle = r.File is 10 or 20 or 30 or 40 or 50;
            bool cave = r.File is 5 or 15 or 25 or 35 or 45 or 55;
            // Equality checks both ways: a castle without an arena fails, and so does an arena in
            // any other level.
            Assert.True(r.Boss == castle, $"Level{r.File}.tmx: boss arena {r.Boss}");
            Assert.True(r.Ceiling == cave, $"Level{r.File}.tmx: ceiling {r.Ceiling}");
        }
    }

    /// <summary>Widths grow from about 120 to 300; the screen's height is played; a secret at least every third level.</summary>
    [Fact]
    public void TheLevelsGrowUseTheScreenAndHideSecrets()
    {
        var levels = Shipped.Value.Where(r => r.File >= 1).ToList();
        // A level is as wide as its pieces: the first is short, the late ones two to three times as long.
        Assert.InRange(levels[0].Width, 100, 140);
        double first = levels.Take(10).Average(r => r.Width);
        double last = levels.TakeLast(10).Average(r => r.Width);
        Assert.True(last > first * 1.8, $"the last ten levels ({last:0} tiles on average) are not much longer than the first ten ({first:0})");
        Assert.All(levels.Where(r => r.File >= 3), r => Assert.True(r.HighestUse >= 5, r.ToString()));
        Assert.Equal(10, levels.Max(r => r.HighestUse));
        for (int i = 0; i + 2 < levels.Count; i++)
        {
            Assert.True(levels.Skip(i).Take(3).Any(r => r.Secrets > 0), $"no secret in levels {levels[i].File} to {levels[i + 2].File}");
        }
    }

    /// <summary>Three stars take a good run: the allowance leaves a quarter of itself for a run not much slower than the direct one.</summary>
    [Fact]
    public void ThreeStarsNeedAGoodRun()
    {
        foreach (var r in Shipped.Value)
        {
            Assert.True(r.TimeMax is float, $"Level{r.File}.tmx has no time allowance");
            float threeStars = r.TimeMax!.Value * 0.25f;
            // For a direct run of 40 s the quarter must lie between 48 and 66 s, so the whole
            // allowance between 192 and 264 s. The fixed 6 s matter most on short levels.
            Assert.InRange(threeStars, r.DirectRun * 1.2f, (r.DirectRun * 1.5f) + 6f);
        }
    }
}
