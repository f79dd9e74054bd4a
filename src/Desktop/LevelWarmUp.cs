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
/// sound) and drops it, so the level the player picks builds at the warm cost.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>The level file built for the warm-up; every world's tiles are read by the same code.</summary>
    public const int WarmFile = 1;

    /// <summary>
    /// Builds the level in a scratch engine; returns the milliseconds taken, or null when it could not.
    /// The live engine (if any) is the current one again afterwards, so the game's singletons read its values.
    /// </summary>
    public static double? Run(string contentRoot, Log log, Engine? live = null)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var store = new MemoryIntStore();
            store.SetInt(StoreKeys.CurrentLevel, WarmFile);
            var scratch = new Engine(new EngineOptions { ContentRoot = contentRoot, Store = store, LogToConsole = false, RandomSeed = 1 });
            LevelLoader? loader = null;
            scratch.Scenes.RegisterCodeScene("WarmUp", e =>
            {
                loader = (LevelLoader)e.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = Template.FromCode("EmptyTile", static _ => { }) });
            });
            string file = Path.Combine(contentRoot, "StreamingAssets", $"Level{WarmFile}.tmx");
            if (!scratch.Scenes.LoadSceneNow("WarmUp") || loader == null || !File.Exists(file))
            {
                return null;
            }
            loader.BuildLevel(File.ReadAllText(file));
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
