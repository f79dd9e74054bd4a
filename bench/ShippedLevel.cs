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
        var scene = new Scene(file);
        return (scene.Engine, scene.Load());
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

    /// <summary>An engine with a Game-like scene registered, not yet loaded.</summary>
    public sealed class Scene
    {
        private LevelLoader? _loader;

        public Scene(int file)
        {
            var store = new MemoryIntStore();
            store.SetInt(StoreKeys.CurrentLevel, file);
            Engine = new Engine(new EngineOptions { ContentRoot = ContentRoot, Store = store, LogToConsole = false, RandomSeed = 1 });
            // The start marker's template belongs to level flow; a bare object stands in when it is absent.
            const string start = "World1/Map1_6";
            if (Engine.Resources.Load<Template>(start) == null)
            {
                Engine.Resources.Register(start, Template.FromCode("PlayerStart", static _ => { }));
            }
            Engine.Scenes.RegisterCodeScene("Game", e =>
            {
                _loader = (LevelLoader)e.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = Template.FromCode("EmptyTile", static _ => { }) });
            });
        }

        public Engine Engine { get; }

        /// <summary>Loads the scene; returns its level loader.</summary>
        public LevelLoader Load()
        {
            Engine.Scenes.LoadSceneNow("Game");
            return _loader ?? throw new InvalidOperationException("the Game scene made no level loader");
        }
    }
}
