using System.Diagnostics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Rebuilds the level a level maker plays (--map with --watch) when its file is saved. The file is
/// looked at a few times a second on the frame loop's own thread; an editor saves in several writes
/// (a temporary file, then a rename), so the file is read once it has stayed the same for a moment.
/// A file that cannot be built is one log line, and the level played stays; a good one is rebuilt
/// with the player and the camera where they were.
/// </summary>
internal sealed class MapWatch
{
    /// <summary>How often the file is looked at.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>How long the file must stay unchanged before it is read.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(250);

    private readonly string _path;
    private readonly int? _world;
    private readonly string _content;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _lastPoll;
    private TimeSpan _changedAt;
    private (DateTime Written, long Length) _seen;
    private bool _pending;

    public MapWatch(string path, int? world, string contentRoot)
    {
        _path = Path.GetFullPath(path);
        _world = world;
        _content = contentRoot;
        _seen = Stamp();
    }

    /// <summary>The one line the log gets when the watch begins.</summary>
    public string StartLine => $"Watching level file {_path} for saves";

    /// <summary>Rebuilds played so far, for the log and the tests.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Called once a frame; true when a new level was asked for.</summary>
    public bool Poll(Engine engine)
    {
        var now = _clock.Elapsed;
        if (now - _lastPoll < PollInterval)
        {
            return false;
        }
        _lastPoll = now;
        var stamp = Stamp();
        if (stamp != _seen)
        {
            _seen = stamp;
            _pending = true;
            _changedAt = now;
            return false;
        }
        if (!_pending || now - _changedAt < QuietTime)
        {
            return false;
        }
        _pending = false;
        return Rebuild(engine);
    }

    private bool Rebuild(Engine engine)
    {
        using var current = engine.EnterCurrent();
        var played = PlayedMap.For(engine);
        if (played == null)
        {
            return false;
        }
        if (!MapFile.TryRead(_path, _world, _content, out var map, out string? error))
        {
            engine.Log.Error(error + "; the level played stays as it was");
            return false;
        }
        played.Bytes = map!.Bytes;
        played.World = map.World;
        played.TimeMax = map.TimeMax;
        if (engine.Scenes.ActiveSceneName != UIManager.GameScene)
        {
            // Off the level (the home screen): the next start of the level plays the new file.
            return false;
        }
        var player = engine.FindWithTag("Player")?.GetComponent<Player>();
        bool inPlay = player != null && !player.IsDead && LevelLoader._instance is { loadLevelDone: true };
        played.ResumePlayer = inPlay ? player!.Transform.Position : null;
        played.ResumeCamera = inPlay ? GameManager._camera?.Transform.Position : null;
        engine.Store.SetInt(StoreKeys.CurrentLevel, PlayedMap.LevelOf(map.World));
        engine.Scenes.LoadScene(UIManager.GameScene);
        Rebuilds++;
        engine.Log.Info($"Level file {played.Name} saved: level rebuilt ({Rebuilds})");
        return true;
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
