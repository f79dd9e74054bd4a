using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Bench;

/// <summary>Builds a shipped level through the game's own level loader, in a Game-like scene of a fresh engine.</summary>
internal static class ShippedLevel
{
    public static string ContentRoot { get; } = ContentLocator.Find();

    public static string Text(int file) => File.ReadAllText(Path.Combine(ContentRoot, "StreamingAssets", $"Level{file}.tmx"));

    /// <summary>Every shipped level file number, in order.</summary>
    public static int[] Files() => Directory.GetFiles(Path.Combine(ContentRoot, "StreamingAssets"), "Level*.tmx")
        .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["Level".Length..], System.Globalization.CultureInfo.InvariantCulture))
        .Order()
        .ToArray();

    /// <summary>A fresh engine with the Game scene loaded and its level loader, ready to build level <paramref name="file"/>.</summary>
    public static (Engine Engine, LevelLoader Loader) NewScene(int file)
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, file);
        var engine = new Engine(new EngineOptions { ContentRoot = ContentRoot, Store = store, LogToConsole = false, RandomSeed = 1 });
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
        return (engine, loader);
    }

    public static Engine Build(int file)
    {
        var (engine, loader) = NewScene(file);
        if (!loader.BuildLevel(Text(file)))
        {
            throw new InvalidOperationException($"Level{file}.tmx did not build");
        }
        return engine;
    }
}
