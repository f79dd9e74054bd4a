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
/// sound) and drops it, so the level the player picks builds at the warm cost. The scratch engine
/// reads its templates, sprites and animators through the live engine's resource cache, so what a
/// build reads (a world's tile set, the effects, items and bosses that blocks and castles name) is
/// read once, here, and not again in the player's first level. Each world's tiles,
/// and each kind of enemy or object (a boss generator, a spider, a hawk), runs code of its own: the
/// first level of every world is built, then as few more as bring in every kind of object that a
/// shipped level places, one level per frame.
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
        var firsts = new SortedDictionary<int, int>();
        var shipped = new SortedDictionary<int, string>();
        foreach (string path in Directory.EnumerateFiles(folder, "Level*.tmx"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(name.AsSpan("Level".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int file)
                && LevelLoader.WorldForFile(file) is int world)
            {
                shipped[file] = path;
                if (!firsts.TryGetValue(world, out int known) || file < known)
                {
                    firsts[world] = file;
                }
            }
        }
        var chosen = new List<int>(firsts.Values);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (int file in chosen)
        {
            seen.UnionWith(PlacedKinds(shipped[file]));
        }
        // In file order, each level that places a kind not yet seen.
        foreach (var (file, path) in shipped)
        {
            if (!chosen.Contains(file) && PlacedKinds(path) is var kinds && !seen.IsSupersetOf(kinds))
            {
                seen.UnionWith(kinds);
                chosen.Add(file);
            }
        }
        return [.. chosen];
    }

    /// <summary>The names of the objects a level file places (its object layer's "name" attributes), lower case.</summary>
    internal static HashSet<string> PlacedKinds(string path)
    {
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            string text = File.ReadAllText(path);
            int at = text.IndexOf("<objectgroup", StringComparison.Ordinal);
            while (at >= 0 && (at = text.IndexOf("<object ", at, StringComparison.Ordinal)) >= 0)
            {
                int end = text.IndexOf('>', at);
                int name = text.IndexOf(" name=\"", at, StringComparison.Ordinal);
                if (end < 0)
                {
                    break;
                }
                if (name >= 0 && name < end && text.IndexOf('"', name + 7) is int close && close > name && close < end)
                {
                    kinds.Add(text[(name + 7)..close].ToLowerInvariant());
                }
                at = end;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a head start: an unreadable file adds nothing to it.
        }
        return kinds;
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
            var scratch = new Engine(new EngineOptions { ContentRoot = contentRoot, Store = store, LogToConsole = false, RandomSeed = 1, SharedResources = live?.Resources });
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
