/*
 * Follows a level maker's file through --map, from option parsing to a cleared run. The parsing
 * and refusal tests expect one clear message for options that do not fit together and for maps
 * that cannot be built. The play tests run the host on copies or fixtures and read the JSON report
 * for world, level and outcome. One test stays in this process, with HostSetup and GameSession, so
 * that it can write to the engine's store and compare the player's files byte by byte. The last
 * one links the solver to the host: a route found by search must also clear the map when replayed.
 */
using System.Text.Json;
using MarblePeakRun.Game.Level;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Game;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>A level maker's own file played with --map: from anywhere, in the world it asks for, apart from the player's progress.</summary>
public sealed class MapPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-map").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The refusals come from the combination of options alone, so the files named in the rows need
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData("--watch", "--watch needs --map")]
    [InlineData("--world 2", "--world needs --map or --check")]
    [InlineData("--map a.tmx --world 5", "--world needs a world from 1 to 4")]
    [InlineData("--map a.tmx --world 0", "--world needs a world from 1 to 4")]
    [InlineData("--map a.tmx --level 3", "--level cannot be used with --map")]
    [InlineData("--map a.tmx --check b.tmx", "--map and --check cannot be used together")]
    [InlineData("--map a.tmx --watch --headless", "--watch needs a window")]
    [InlineData("--route r.png", "--route needs --check")]
    [InlineData("--time-limit 30", "--time-limit needs --check")]
    [InlineData("--check a.tmx --route r.jpg", "--route writes a PNG file")]
    [InlineData("--check a.tmx --time-limit 0", "--time-limit needs a whole number of seconds")]
    public void LevelMakingOptionsGoTogetherOnlyAsTheHelpSays(string line, string expected)
    {
        // Splitting at spaces stands for the shell, which works because no argument in the rows
        // contains one.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string? error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>The map's own "world" property comes first, then --world, then world 1.</summary>
    [Theory]
    [InlineData("platform_pit.tmx", null, 1)]
    [InlineData("platform_pit.tmx", 3, 1)]
    [InlineData("spring_ledge.tmx", null, 1)]
    [InlineData("spring_ledge.tmx", 3, 3)]
    public void AMapIsPlayedFromAnywhereInTheWorldItAsksFor(string fixture, int? world, int expected)
    {
        // Outside the repository and the content: the map stands alone in a folder of its own.
        string map = Path.Combine(_dir, "my level.tmx");
        // The copy gets a name with a space, which must survive the command line and come back in
        // the report as the bare file name.
        File.Copy(LevelFixtures.PathOf("maker/" + fixture), map);
        string report = Path.Combine(_dir, "report.json");
        var args = new List<string> { "--headless", "--map", map, "--frames", "90", "--report", report, "--data-dir", Path.Combine(_dir, "data") };
        if (world is int w)
        {
            // The option is added only when the row has a world, so the null rows show what is
            // played when nobody asks for one.
            args.AddRange(["--world", w.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        var (code, output, errors) = HostProcess.Run(args);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("my level.tmx", root.GetProperty("file").GetString());
        Assert.Equal(expected, root.GetProperty("world").GetInt32());
        // A map has no level number of its own; the number reported follows from the world it is
        // played in.
        Assert.Equal(PlayedMap.LevelOf(expected), root.GetProperty("level").GetInt32());
        Assert.Equal("running", root.GetProperty("outcome").GetString());
        // Built and standing on its ground at the start marker (column 3).
        Assert.True(root.GetProperty("player").GetProperty("grounded").GetBoolean(), "the player is not on the map's ground");
        // The last argument is a number of decimal places, so 3.04 still counts as column 3 while
        // 3.2 does not.
        Assert.Equal(3, root.GetProperty("player").GetProperty("x").GetDouble(), 1);
    }

    /// <summary>
    /// Each row spoils one spot of a good map: its XML, one tile number, or its world property. The
    /// message must lead to that spot by line, and for the tile also by column and row.
    /// </summary>
    [Theory]
    [InlineData("<layer id=\"2\"", "<layer id=\"2\" <", "line 26: the file is damaged")]
    [InlineData(",30,", ",99,", "line 22: gid 99 at (13, 0) has no tile in world 1")]
    [InlineData("value=\"1\"", "value=\"9\"", "line 4: the map property \"world\" is \"9\"")]
    public void AMapTheGameCannotBuildIsRefusedWithOneLineNamingItsLine(string find, string replace, string expected)
    {
        string text = LevelFixtures.Read("maker/platform_pit.tmx");
        // If the fixture changed and no longer held this text, Replace would do nothing and the
        // map would be played, not refused.
        Assert.Contains(find, text);
        string map = Path.Combine(_dir, "broken.tmx");
        File.WriteAllText(map, text.Replace(find, replace, StringComparison.Ordinal));
        var (code, output, errors) = HostProcess.Run(["--headless", "--map", map, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(CommandLine.UsageExitCode, code);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains("Level file broken.tmx: " + expected, errors, StringComparison.Ordinal);
        Assert.Empty(output);
    }

    /// <summary>A clear of a map unlocks nothing and leaves the player's coins alone: it plays on a store of its own.</summary>
    [Fact]
    public void AMapIsPlayedApartFromThePlayersProgress()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var progress = new FileIntStore(data, new MarblePeakRun.Platform.Log(null, toConsole: false));
        progress.SetInt(StoreKeys.Coin, 700);
        progress.SetInt(StoreKeys.CurrentLevel, 12);
        // A snapshot of the player's files before the map is opened, compared byte by byte at the
        // end.
        var files = Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes);

        var map = new PlayedMap("map.tmx", LevelFixtures.ReadBytes("maker/platform_pit.tmx"), 1);
        // The map is given both here and to Open: the engine needs it when its store is set up,
        // the session when it chooses what to play.
        var engine = HostSetup.CreateEngine(data, headless: true, new HostOptions { Map = map }, null);
        var session = new GameSession(engine, null);
        session.Open(new HostOptions { Map = map });
        // Stands for coins won during play. If the engine's store wrote to the data folder, the
        // 700 on disk would become 5 and the comparison below would fail.
        engine.Store.SetInt(StoreKeys.Coin, 5);

        // The map's level sits in the engine's own store, while the player's files keep 12.
        Assert.Equal(PlayedMap.LevelOf(1), engine.Store.GetInt(StoreKeys.CurrentLevel));
        foreach (var (file, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }
    }

    /// <summary>The solver's route through a map, played with --map from its replay, clears it as it did in the search.</summary>
    [Fact]
    public void TheSolversReplayOfAMapClearsItWhenPlayedWithMap()
    {
        string path = LevelFixtures.PathOf("maker/platform_pit.tmx");
        var map = new PlayedMap("platform_pit.tmx", File.ReadAllBytes(path), 1);
        // Solve gives null when it finds no route, so the result is checked before use. The time
        // limit keeps a failed search from holding up the test run, and the callback drops the
        // solver's messages.
        var replay = new LevelSolver(map, ShippedContent.Root, _ => { }) { TimeLimitSeconds = 40 }.Solve();
        Assert.True(replay != null, "no route found through the platform pit");
        string inputs = Path.Combine(_dir, "route.replay");
        // The route goes through the same text format as any recorded run, so writing and reading
        // a replay are tested along with the play.
        File.WriteAllText(inputs, ReplayInput.ToText(replay!.Header, replay.Events));
        string report = Path.Combine(_dir, "report.json");

        // The host loads the map from its path and plays it afresh in another process, so the
        // route clears it only if both simulate the same inputs alike.
        var (code, output, errors) = HostProcess.Run(["--headless", "--map", path, "--inputs", inputs, "--report", report, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("cleared", doc.RootElement.GetProperty("outcome").GetString());
    }
}
