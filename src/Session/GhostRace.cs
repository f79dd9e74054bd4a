using System.Diagnostics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>
/// Races the ghost of the best run (see <see cref="BestRuns"/>) in every level opened while it is
/// switched on. When a Game scene starts building, the best run of its level is found and played
/// through on a worker thread in an engine of its own (<see cref="GhostSimulation"/>); the level's
/// own frames go on meanwhile. Between two frames, once the track is in, the ghost joins the level
/// (<see cref="GhostRunner"/>), placed by the level's frame of play, so a ghost that joins a few
/// frames late stands exactly where the run's hero stood then. A run played through once is kept
/// for the next attempt while its file stays the same.
/// </summary>
public sealed class GhostRace
{
    private readonly Engine _engine;
    private readonly string _folder;
    private readonly Func<bool> _enabled;
    private readonly object _cacheLock = new();
    private readonly Dictionary<string, Kept> _cache = new(StringComparer.Ordinal);
    private Task<Prepared>? _pending;
    private CancellationTokenSource? _cancel;
    private int _sceneLoad;
    private bool _nextPrepared;

    private sealed record Kept(long Length, DateTime Written, GhostTrack Track);

    private sealed record Prepared(GhostTrack? Track, List<string> Warnings, string? Info = null);

    /// <param name="enabled">The player's choice, read at every level start.</param>
    public GhostRace(Engine engine, string dataDir, Func<bool> enabled)
    {
        _engine = engine;
        _folder = Path.Combine(dataDir, AttemptRecorder.FolderName);
        _enabled = enabled;
        engine.Scenes.SceneBuilding += OnSceneBuilding;
    }

    /// <summary>The ghost in the current level, once it has joined; null before and without one.</summary>
    public GhostRunner? Ghost { get; private set; }

    /// <summary>True while the best run of the level just opened is still being looked for or played through.</summary>
    public bool IsPreparing => _pending != null;

    /// <summary>Call between frames (before each one): brings the ghost in once its track is ready.</summary>
    public void BeforeFrame()
    {
        PrepareNewBest();
        if (_pending == null || !_pending.IsCompleted)
        {
            return;
        }
        var task = _pending;
        _pending = null;
        // The level it was made for is gone already.
        if (_engine.Scenes.LoadCount != _sceneLoad || _engine.Scenes.ActiveSceneName != UIManager.GameScene)
        {
            return;
        }
        if (!task.IsCompletedSuccessfully)
        {
            _engine.Log.Error($"No ghost in this level: {task.Exception?.GetBaseException().Message ?? "cancelled"}");
            return;
        }
        var prepared = task.Result;
        foreach (string warning in prepared.Warnings)
        {
            _engine.Log.Warning(warning);
        }
        if (prepared.Info != null)
        {
            _engine.Log.Info(prepared.Info);
        }
        if (prepared.Track == null)
        {
            return;
        }
        using var current = _engine.EnterCurrent();
        Ghost = GhostRunner.Create(_engine, prepared.Track);
    }

    /// <summary>Waits for the track of the level just opened (tests, and a host that must have it at once); false when it did not come in time.</summary>
    public bool WaitForTrack(TimeSpan limit) => _pending == null || _pending.Wait(limit);

    /// <summary>
    /// A clear that set a new best has just been saved as the level's best run: it is played through
    /// now, behind the clear dialog, so the next attempt's ghost is there from its first frame.
    /// </summary>
    private void PrepareNewBest()
    {
        if (_nextPrepared || _engine.Scenes.ActiveSceneName != UIManager.GameScene)
        {
            return;
        }
        using var current = _engine.EnterCurrent();
        var ui = GameManager._UIManager;
        if (ui == null || !ui.IsLevelClearDone)
        {
            return;
        }
        _nextPrepared = true;
        if (!ui.IsNewBest || !_enabled())
        {
            return;
        }
        int level = LevelLoader.LevelPlayed(_engine);
        string contentRoot = _engine.Resources.ContentRoot;
        _ = Task.Run(() => Prepare(level, contentRoot, CancellationToken.None));
    }

    private void OnSceneBuilding(string scene)
    {
        _nextPrepared = false;
        _cancel?.Cancel();
        _cancel = null;
        _pending = null;
        Ghost = null;
        if (scene != UIManager.GameScene || !_enabled())
        {
            return;
        }
        _sceneLoad = _engine.Scenes.LoadCount;
        int level = _engine.Store.GetInt(StoreKeys.CurrentLevel);
        string contentRoot = _engine.Resources.ContentRoot;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        _pending = Task.Run(() => Prepare(level, contentRoot, cancel.Token));
    }

    // Off the main thread: reads only files and its own engine, and hands its log lines back.
    private Prepared Prepare(int level, string contentRoot, CancellationToken cancel)
    {
        var notes = new List<string>();
        string? path = BestRuns.Choose(_folder, level, out var replay, notes);
        if (path == null || replay == null)
        {
            return new Prepared(null, notes);
        }
        var info = new FileInfo(path);
        lock (_cacheLock)
        {
            if (_cache.TryGetValue(path, out var kept) && kept.Length == info.Length && kept.Written == info.LastWriteTimeUtc)
            {
                return new Prepared(kept.Track, notes, $"Ghost of level {level}: {info.Name}, {LevelRecords.TimeText(kept.Track.ClearFrames)} s");
            }
        }
        var clock = Stopwatch.StartNew();
        var track = GhostSimulation.Run(replay, level, contentRoot, info.Name, cancel);
        if (track.ClearFrames == 0)
        {
            notes.Add($"Best run {info.Name} skipped: it does not clear level {level} here");
            return new Prepared(null, notes);
        }
        lock (_cacheLock)
        {
            _cache[path] = new Kept(info.Length, info.LastWriteTimeUtc, track);
        }
        return new Prepared(track, notes, $"Ghost of level {level}: {info.Name}, {LevelRecords.TimeText(track.ClearFrames)} s (played through in {clock.ElapsedMilliseconds} ms)");
    }
}
