using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Bench;

/// <summary>
/// Building a whole shipped level in one frame, as the level loader does when the file arrives:
/// every tile instantiated from the world's JSON templates. This is the hitch at a level's start.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBench
{
    private string _text = string.Empty;
    private string _contentRoot = string.Empty;

    [Params(1, 9)]
    public int File { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _contentRoot = ContentLocator.Find();
        _text = System.IO.File.ReadAllText(Path.Combine(_contentRoot, "StreamingAssets", $"Level{File}.tmx"));
    }

    [Benchmark]
    public int BuildLevel()
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, File);
        var engine = new Engine(new EngineOptions { ContentRoot = _contentRoot, Store = store, LogToConsole = false, RandomSeed = 1 });
        // The start marker's template belongs to level flow; a bare object stands in when it is absent.
        const string start = "World1/Map1_6";
        if (engine.Resources.Load<Template>(start) == null)
        {
            engine.Resources.Register(start, Template.FromCode("PlayerStart", static _ => { }));
        }
        LevelLoader loader = null!;
        engine.Scenes.RegisterCodeScene("Game", e =>
        {
            loader = (LevelLoader)e.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = Template.FromCode("EmptyTile", static _ => { }) });
        });
        engine.Scenes.LoadSceneNow("Game");
        if (!loader.BuildLevel(_text))
        {
            throw new InvalidOperationException($"Level{File}.tmx did not build");
        }
        return engine.Objects.Count;
    }
}
