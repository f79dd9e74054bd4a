/*
 * Checks that levels can be built ahead of play without disturbing the running game.
 * LevelWarmUp.Files chooses the level files, Run builds one of them in a single call, and a
 * LevelWarmUp instance spreads the work over Step calls until one returns false. The state at risk
 * is static: Engine.Current and LevelLoader._instance must still point at the live game whenever
 * control returns to it. The remaining tests cover which files are chosen, by the kinds of object
 * they place, and content that has no levels.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

public class LevelWarmUpTests
{
    [Fact]
    public void WarmUpBuildsTheLevelAsideAndLeavesTheLiveLoaderInPlace()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, RandomSeed = 1 });
        var live = (LevelLoader)engine.CreateObject("LevelLoader").AddComponent(new LevelLoader());
        // Adding the component is what registers it as the static instance. Without this check the
        // later comparison could pass without proving anything.
        Assert.Same(live, LevelLoader._instance);
        int objects = engine.Objects.Count;

        var files = LevelWarmUp.Files(ShippedContent.Root);
        // The first four chosen files belong to worlds 1 to 4, in that order.
        Assert.Equal(new[] { 1, 2, 3, 4 }, files.Take(4).Select(f => LevelLoader.WorldForFile(f)!.Value));
        Assert.NotNull(LevelWarmUp.Run(ShippedContent.Root, new Log(null, toConsole: false), files[^1], engine));

        Assert.Same(engine, Engine.Current);
        Assert.Same(live, LevelLoader._instance);
        // An unchanged count shows that no object of the side build ended up in the live scene.
        Assert.Equal(objects, engine.Objects.Count);
    }

    [Fact]
    public void TheWarmUpGoesInSlicesAndEndsWithEveryChosenLevelBuiltBesideTheLiveScene()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, RandomSeed = 1 });
        var live = (LevelLoader)engine.CreateObject("LevelLoader").AddComponent(new LevelLoader());
        int objects = engine.Objects.Count;
        var files = LevelWarmUp.Files(ShippedContent.Root);

        var warmUp = new LevelWarmUp(ShippedContent.Root, new Log(null, toConsole: false), engine);
        int steps = 0;
        // Far more than it needs, so a warm-up that never ends fails here instead of running on.
        const int MaxSteps = 1_000_000;
        // Even a time budget of zero must do one piece of work per call, or this loop would never
        // end. It gives the finest slicing, so the live state is checked after every piece.
        while (warmUp.Step(TimeSpan.Zero))
        {
            Assert.True(++steps < MaxSteps, $"the warm-up was not done after {MaxSteps} pieces");
            Assert.Same(engine, Engine.Current);
            Assert.Same(live, LevelLoader._instance);
        }
        Assert.True(warmUp.Done);
        // A finished warm-up can be stepped again and simply answers false, however much time it
        // is offered.
        Assert.False(warmUp.Step(TimeSpan.FromSeconds(1)));
        Assert.Equal(files.Length, warmUp.Levels);
        // One file looked at, one scene set up or a few dozen tiles per piece: many more pieces than levels.
        Assert.True(steps > 10 * files.Length, $"{steps} steps for {files.Length} levels");
        Assert.Same(engine, Engine.Current);
        Assert.Equal(objects, engine.Objects.Count);
    }

    [Fact]
    public void TheWarmUpEndsWithACollectionInAStepOfItsOwn()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, RandomSeed = 1 });
        var files = LevelWarmUp.Files(ShippedContent.Root);
        var warmUp = new LevelWarmUp(ShippedContent.Root, new Log(null, toConsole: false), engine);

        // However long a step may run, the scratch builds' garbage is collected in the step after the last build.
        Assert.True(warmUp.Step(TimeSpan.FromMinutes(1)));
        // A minute is enough for all the builds in one call, yet that call returned true: the
        // collection is still owed, so Done stays false.
        Assert.Equal(files.Length, warmUp.Levels);
        Assert.False(warmUp.Done);
        // Generation 2 is the full collection. Its count is read between the two steps, so the
        // rise must come after the last build.
        int full = GC.CollectionCount(2);
        Assert.False(warmUp.Step(TimeSpan.FromMinutes(1)));
        Assert.True(GC.CollectionCount(2) > full);
        Assert.True(warmUp.Done);
    }

    [Fact]
    public void WarmedLevelsTogetherPlaceEveryKindOfObjectAShippedLevelPlaces()
    {
        string folder = Path.Combine(ShippedContent.Root, "StreamingAssets");
        var files = LevelWarmUp.Files(ShippedContent.Root);
        // Pools the kinds of all chosen files, since no single level has to place every kind.
        var warmed = files.SelectMany(f => LevelWarmUp.PlacedKinds(Path.Combine(folder, $"Level{f}.tmx"))).ToHashSet();
        var shipped = Directory.EnumerateFiles(folder, "Level*.tmx").SelectMany(LevelWarmUp.PlacedKinds).ToHashSet();
        // Guards the next check: if PlacedKinds found nothing, an empty set would be covered by
        // anything.
        Assert.Contains("bossgenerator", shipped);
        // The first argument is the set that must be contained. A kind that appears only in an
        // unchosen level fails here and calls for another file in the choice.
        Assert.Superset(shipped, warmed);
        // A file listed twice would be built twice for nothing.
        Assert.Equal(files.Length, files.Distinct().Count());
    }

    [Fact]
    public void PlacedKindsAreTheObjectLayerNames()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-kinds").FullName;
        try
        {
            string path = Path.Combine(dir, "Level1.tmx");
            File.WriteAllText(path, """
                <map><layer name="Tile Layer 1"/>
                 <objectgroup id="3" name="Object Layer 1">
                  <object id="1" name="PlayerStart" gid="7" x="3" y="1"/>
                  <object id="2" gid="56" x="32" y="1"/>
                  <object id="3" name="Spider" gid="58" x="45" y="1"/>
                 </objectgroup>
                </map>
                """);
            // Layer names and the object without a name are left out, and "PlayerStart" comes back
            // in lower case. Sorting makes the comparison independent of the order in which kinds
            // are returned.
            Assert.Equal(new[] { "playerstart", "spider" }, LevelWarmUp.PlacedKinds(path).Order());
            // A missing file gives no kinds and does not throw.
            Assert.Empty(LevelWarmUp.PlacedKinds(Path.Combine(dir, "missing.tmx")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ContentWithoutTheLevelFileSkipsTheWarmUp()
    {
        string empty = Directory.CreateTempSubdirectory("mpr-warm").FullName;
        try
        {
            Assert.Empty(LevelWarmUp.Files(empty));
            // Run answers null when the level has no file, which is what gives the non-null checks
            // on it their meaning.
            Assert.Null(LevelWarmUp.Run(empty, new Log(null, toConsole: false), 1));
            var warmUp = new LevelWarmUp(empty, new Log(null, toConsole: false), null);
            // Ending may take a few steps even with nothing to build, so the loop allows some but
            // not endless ones. The warm-up also has no live engine here.
            for (int i = 0; warmUp.Step(TimeSpan.FromSeconds(1)); i++)
            {
                Assert.True(i < 10, "a warm-up with no level files was not done after 10 steps of a second");
            }
            Assert.Equal(0, warmUp.Levels);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
