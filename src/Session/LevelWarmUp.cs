using System.Diagnostics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>
/// The first level built in a process pays for loading and compiling the reader's and the
/// builder's code: several times what every later build costs. While the home screen shows, the
/// window host builds levels in a scratch engine of its own (no store, no log, no sound) and drops
/// them, so the level the player picks builds at the warm cost. The scratch engine reads its
/// templates, sprites and animators through the live engine's resource cache, so what a build reads
/// (a world's tile set, the effects, items and bosses that blocks and castles name) is read once,
/// here, and not again in the player's first level. Each world's tiles, and each kind of enemy or
/// object (a boss generator, a spider, a hawk), runs code of its own: the first level of every world
/// is built, then as few more as bring in every kind of object that a shipped level places.
/// The work goes in small pieces (one level file looked at, one template read into the live
/// engine's cache, one scratch scene set up, a few dozen tiles built), as many a frame as fit in the
/// time <see cref="Step"/> is given, so no home frame runs long: the templates are read one by one
/// first, so a scratch scene's tile set or a block's effects do not all come in one piece.
/// The last piece, in a home frame of its own, is a garbage collection: the scratch builds leave
/// megabytes of garbage, and a collection that fell due during the player's first level build
/// would have to copy that whole new level (several milliseconds, on top of the build). After it,
/// the first build has the whole allocation budget to itself.
/// </summary>
public sealed class LevelWarmUp
{
    /// <summary>Tiles built between two looks at the clock.</summary>
    private const int TilesPerPiece = 32;

    private readonly string _contentRoot;
    private readonly Log _log;
    private readonly Engine? _live;
    private readonly Chooser _chooser;
    private int[]? _files;
    private List<string>? _templates;
    private int _nextTemplate;
    private int _next;
    private Scratch? _scratch;
    private int _placed;
    private bool _collected;

    /// <param name="live">The game's engine: the cache the scratch builds read through.</param>
    public LevelWarmUp(string contentRoot, Log log, Engine? live)
    {
        _contentRoot = contentRoot;
        _log = log;
        _live = live;
        _chooser = new Chooser(contentRoot);
    }

    /// <summary>Every chosen level has been built (or skipped).</summary>
    public bool Done { get; private set; }

    /// <summary>Levels built completely so far.</summary>
    public int Levels { get; private set; }

    /// <summary>Time spent in <see cref="Step"/> so far, in milliseconds.</summary>
    public double WorkMs { get; private set; }

    /// <summary>The first shipped level file of each world, in world order, then the levels that bring in a kind of object not yet seen.</summary>
    public static int[] Files(string contentRoot)
    {
        var chooser = new Chooser(contentRoot);
        while (chooser.Step())
        {
        }
        return chooser.Chosen;
    }

    /// <summary>
    /// Does pieces of the warm-up until <paramref name="budget"/> is used up (at least one piece);
    /// false once it is done. The engine current before (the live one) is current again afterwards.
    /// </summary>
    public bool Step(TimeSpan budget)
    {
        if (Done)
        {
            return false;
        }
        using var current = Engine.KeepCurrent();
        long start = Stopwatch.GetTimestamp();
        try
        {
            bool first = true;
            do
            {
                // The collection only starts a step, so that no other piece shares its frame.
                if (CollectionDue && !first)
                {
                    break;
                }
                if (!Piece())
                {
                    Done = true;
                    break;
                }
                first = false;
            }
            while (Stopwatch.GetElapsedTime(start) < budget);
        }
        finally
        {
            WorkMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return !Done;
    }

    /// <summary>Every level is built and the closing collection is the next piece.</summary>
    private bool CollectionDue => !_collected && _files != null && (_live == null || (_templates != null && _nextTemplate >= _templates.Count))
        && _scratch == null && _next >= _files.Length;

    /// <summary>One piece of work; false when nothing is left.</summary>
    private bool Piece()
    {
        if (_files == null)
        {
            if (_chooser.Step())
            {
                return true;
            }
            _files = _chooser.Chosen;
            return true;
        }
        if (_live != null && _templates == null)
        {
            _templates = _live.Resources.ListResources("templates", ".json");
            return true;
        }
        if (_templates != null && _nextTemplate < _templates.Count)
        {
            string name = _templates[_nextTemplate++];
            Guarded(() => _live!.Resources.Load<Template>(name));
            return true;
        }
        if (_scratch == null)
        {
            if (_next >= _files.Length)
            {
                if (_collected)
                {
                    return false;
                }
                _collected = true;
                GC.Collect();
                return true;
            }
            int file = _files[_next++];
            _placed = 0;
            _scratch = Guarded(() => Scratch.Open(_contentRoot, file, _live));
            return true;
        }
        var scratch = _scratch;
        bool more = Guarded(() => scratch.Build(ref _placed, TilesPerPiece));
        if (!more)
        {
            if (scratch.Finished)
            {
                Levels++;
            }
            _scratch = null;
        }
        return true;
    }

    /// <summary>Only a head start: whatever goes wrong ends this level's warm-up with one line (the real build reports what is wrong with the level).</summary>
    private T? Guarded<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            _log.Warning($"Level warm-up skipped: {e.GetType().Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>
    /// Builds the level in a scratch engine at once; returns the milliseconds taken, or null when it could not.
    /// The engine current before (the live one) is current again afterwards, so the game's singletons read its values.
    /// </summary>
    public static double? Run(string contentRoot, Log log, int file, Engine? live = null)
    {
        using var current = Engine.KeepCurrent();
        var clock = Stopwatch.StartNew();
        try
        {
            var scratch = Scratch.Open(contentRoot, file, live);
            if (scratch == null)
            {
                return null;
            }
            int placed = 0;
            while (scratch.Build(ref placed, int.MaxValue))
            {
            }
            return scratch.Finished ? clock.Elapsed.TotalMilliseconds : null;
        }
        catch (Exception e)
        {
            // Only a head start: the real build reports whatever is wrong with the level.
            log.Warning($"Level warm-up skipped: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>One level being built in a scratch engine: its loader and the file as read.</summary>
    private sealed class Scratch
    {
        private readonly Engine _engine;
        private readonly LevelLoader _loader;
        private readonly TmxDocument _document;

        private Scratch(Engine engine, LevelLoader loader, TmxDocument document)
        {
            _engine = engine;
            _loader = loader;
            _document = document;
        }

        /// <summary>Every tile of the file was built.</summary>
        public bool Finished { get; private set; }

        /// <summary>A scratch engine with a Game-like scene and the file read; null when there is no such file or scene.</summary>
        public static Scratch? Open(string contentRoot, int file, Engine? live)
        {
            var store = new MemoryIntStore();
            store.SetInt(StoreKeys.CurrentLevel, file);
            var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, Store = store, LogToConsole = false, RandomSeed = 1, SharedResources = live?.Resources });
            LevelLoader? loader = null;
            engine.Scenes.RegisterCodeScene("WarmUp", e =>
            {
                loader = (LevelLoader)e.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = Template.FromCode("EmptyTile", static _ => { }) });
            });
            string path = Path.Combine(contentRoot, "StreamingAssets", $"Level{file}.tmx");
            if (!engine.Scenes.LoadSceneNow("WarmUp") || loader == null || !File.Exists(path))
            {
                return null;
            }
            // The game reads the file's bytes as they arrive.
            var document = TmxReader.Read(File.ReadAllBytes(path));
            return loader.BeginBuild(document) ? new Scratch(engine, loader, document) : null;
        }

        /// <summary>
        /// Builds up to <paramref name="count"/> more tiles through the level loader's own build; once
        /// they are all there, the next call ends the build as the loader does. False when nothing is left.
        /// </summary>
        public bool Build(ref int placed, int count)
        {
            using var current = _engine.EnterCurrent();
            if (placed < _document.Placements.Count)
            {
                return _loader.BuildTiles(_document, ref placed, count);
            }
            Finished = _loader.EndBuild(_document);
            return false;
        }
    }

    /// <summary>
    /// Picks the levels to build, one file looked at per step: the first shipped file of each world,
    /// then, in file order, each file that places a kind of object not yet seen.
    /// </summary>
    private sealed class Chooser
    {
        private readonly string _contentRoot;
        private SortedDictionary<int, string>? _shipped;
        private List<int>? _firsts;
        private List<(int File, string Path)>? _queue;
        private int _looked;
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

        public Chooser(string contentRoot)
        {
            _contentRoot = contentRoot;
        }

        public int[] Chosen { get; private set; } = [];

        /// <summary>Looks at the next file; false once the choice is made.</summary>
        public bool Step()
        {
            if (_shipped == null)
            {
                List(out _shipped, out _firsts);
                _queue = [.. _firsts.Select(f => (f, _shipped[f])), .. _shipped.Where(kv => !_firsts.Contains(kv.Key)).Select(kv => (kv.Key, kv.Value))];
                Chosen = [];
                return _queue.Count > 0;
            }
            if (_looked >= _queue!.Count)
            {
                return false;
            }
            var (file, path) = _queue[_looked++];
            var kinds = PlacedKinds(path);
            // The first of each world is built whatever it places.
            if (_looked <= _firsts!.Count || !_seen.IsSupersetOf(kinds))
            {
                _seen.UnionWith(kinds);
                Chosen = [.. Chosen, file];
            }
            return _looked < _queue.Count;
        }

        private void List(out SortedDictionary<int, string> shipped, out List<int> firsts)
        {
            shipped = new SortedDictionary<int, string>();
            var byWorld = new SortedDictionary<int, int>();
            string folder = Path.Combine(_contentRoot, "StreamingAssets");
            if (Directory.Exists(folder))
            {
                foreach (string path in Directory.EnumerateFiles(folder, "Level*.tmx"))
                {
                    string name = Path.GetFileNameWithoutExtension(path);
                    if (int.TryParse(name.AsSpan("Level".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int file)
                        && LevelLoader.WorldForFile(file) is int world)
                    {
                        shipped[file] = path;
                        if (!byWorld.TryGetValue(world, out int known) || file < known)
                        {
                            byWorld[world] = file;
                        }
                    }
                }
            }
            firsts = [.. byWorld.Values];
        }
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
}
