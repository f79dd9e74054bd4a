using System.Diagnostics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The first level built in a process pays for loading and compiling the reader's and the
/// builder's code: several times what every later build costs. While the home screen shows, the
/// window host builds the first level once in a scratch engine of its own (no store, no log, no
/// sound) and drops it, so the level the player picks builds at the warm cost. Each world's tiles,
/// enemies and objects run code of their own: one level of every world is built, one per frame.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>The first shipped level file of each world, in world order.</summary>
    public static int[] Files(string contentRoot)
    {
        string folder = Path.Combine(contentRoot, "StreamingAssets");
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var files = new SortedDictionary<int, int>();
        foreach (string path in Directory.EnumerateFiles(folder, "Level*.tmx"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(name.AsSpan("Level".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int file)
                && LevelLoader.WorldForFile(file) is int world && (!files.TryGetValue(world, out int known) || file < known))
            {
                files[world] = file;
            }
        }
        return [.. files.Values];
    }

    /// <summary>
    /// Builds the level in a scratch engine; returns the milliseconds taken, or null when it could not.
    /// The live engine (if any) is the current one again afterwards, so the game's singletons read its values.
    /// </summary>
    public static double? Run(string contentRoot, Log log, int file, Engine? live = null)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var store = new MemoryIntStore();
            store.SetInt(StoreKeys.CurrentLevel, file);
            var scratch = new Engine(new EngineOptions { ContentRoot = contentRoot, Store = store, LogToConsole = false, RandomSeed = 1 });
            LevelLoader? loader = null;
            scratch.Scenes.RegisterCodeScene("WarmUp", e =>
            {
                loader = (LevelLoader)e.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = Template.FromCode("EmptyTile", static _ => { }) });
            });
            string path = Path.Combine(contentRoot, "StreamingAssets", $"Level{file}.tmx");
            if (!scratch.Scenes.LoadSceneNow("WarmUp") || loader == null || !File.Exists(path))
            {
                return null;
            }
            loader.BuildLevel(File.ReadAllText(path));
            return clock.Elapsed.TotalMilliseconds;
        }
        catch (Exception e)
        {
            // Only a head start: the real build reports whatever is wrong with the level.
            log.Warning($"Level warm-up skipped: {e.GetType().Name}: {e.Message}");
            return null;
        }
        finally
        {
            live?.MakeCurrent();
        }
    }
}
