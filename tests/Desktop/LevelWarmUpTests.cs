using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

public class LevelWarmUpTests
{
    [Fact]
    public void WarmUpBuildsTheLevelAsideAndLeavesTheLiveLoaderInPlace()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, RandomSeed = 1 });
        var live = (LevelLoader)engine.CreateObject("LevelLoader").AddComponent(new LevelLoader());
        Assert.Same(live, LevelLoader._instance);
        int objects = engine.Objects.Count;

        var files = LevelWarmUp.Files(ShippedContent.Root);
        Assert.Equal(new[] { 1, 2, 3, 4 }, files.Select(f => LevelLoader.WorldForFile(f)!.Value));
        Assert.NotNull(LevelWarmUp.Run(ShippedContent.Root, new Log(null, toConsole: false), files[^1], engine));

        Assert.Same(engine, Engine.Current);
        Assert.Same(live, LevelLoader._instance);
        Assert.Equal(objects, engine.Objects.Count);
    }

    [Fact]
    public void ContentWithoutTheLevelFileSkipsTheWarmUp()
    {
        string empty = Directory.CreateTempSubdirectory("mpr-warm").FullName;
        try
        {
            Assert.Empty(LevelWarmUp.Files(empty));
            Assert.Null(LevelWarmUp.Run(empty, new Log(null, toConsole: false), 1));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
