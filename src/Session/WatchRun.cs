using System.Globalization;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>
/// A recorded run watched from the level panel: the player's best clear of a level (see
/// <see cref="BestRuns"/>) or the level's committed route from content/replays. It plays in an
/// engine of its own exactly as <c>--inputs FILE</c> would, so the player's progress is neither
/// read nor written, and the home screen waits as it was until the run is over.
/// </summary>
public sealed class WatchRun
{
    /// <summary>Frames the result stays on screen once the run is decided.</summary>
    public const int FramesAfterEnd = 120;

    private readonly ReplayPlayer _player;
    private readonly int _limit;
    private int _frames;
    private int _decidedFrames = -1;

    private WatchRun(ReplayPlayer player, int level, bool route, string file, int? frames)
    {
        _player = player;
        Level = level;
        Route = route;
        File = file;
        _limit = Math.Min(frames ?? GhostSimulation.MaxFrames, GhostSimulation.MaxFrames);
    }

    public int Level { get; }

    /// <summary>True for the committed route, false for the player's best clear.</summary>
    public bool Route { get; }

    /// <summary>The file played, for the log.</summary>
    public string File { get; }

    public GameSession Session => _player.Session;

    public Engine Engine => _player.Engine;

    /// <summary>The line over the run: what is being watched.</summary>
    public string Caption => Route
        ? LevelWatch.RouteText + ": level " + Level.ToString(CultureInfo.InvariantCulture)
        : "Best run of level " + Level.ToString(CultureInfo.InvariantCulture);

    /// <summary>True once the run has played to its end and its result has been shown a moment.</summary>
    public bool IsOver => _frames >= Math.Min(_limit, _decidedFrames < 0 ? int.MaxValue : _decidedFrames) + FramesAfterEnd;

    /// <summary>True while the run holds <paramref name="control"/> down (the controls shown beside it).</summary>
    public bool IsHeld(GameControl control) => Engine.Input.GetKey(GameControls.EngineKey(control));

    /// <summary>
    /// The run a wish asks for, opened before its first frame; null with the reason when there is
    /// none to play (no best run in the data folder, no committed route, a file that cannot be read).
    /// </summary>
    public static WatchRun? Open(Engine home, WatchWish wish, string dataDir, out string? reason)
    {
        reason = null;
        string? path;
        ReplayInput? replay = null;
        if (wish.Route)
        {
            path = RouteFile(home.Resources.ContentRoot, wish.Level);
            if (path == null)
            {
                reason = $"Level {wish.Level} has no committed route in content/replays";
                return null;
            }
            if (!ReplayInput.TryLoad(path, out replay, out string? error))
            {
                reason = error;
                return null;
            }
        }
        else
        {
            var skipped = new List<string>();
            path = BestRuns.Choose(Path.Combine(dataDir, AttemptRecorder.FolderName), wish.Level, out replay, skipped);
            foreach (string line in skipped)
            {
                home.Log.Warning(line);
            }
            if (path == null)
            {
                reason = $"No best run of level {wish.Level} in {Path.Combine(dataDir, AttemptRecorder.FolderName)}";
                return null;
            }
        }
        using var keep = Engine.KeepCurrent();
        var player = ReplayPlayer.Start(replay!, wish.Level, home.Resources.ContentRoot, home.Log);
        home.Log.Info($"Watching {Path.GetFileName(path)} as level {wish.Level}");
        return new WatchRun(player, wish.Level, wish.Route, path, replay!.Header.Frames);
    }

    /// <summary>
    /// The committed route of a level: its own "LevelN.replay", else (levels that reuse an earlier
    /// level's file) that file's replay, played under the level's own number; null when there is none.
    /// </summary>
    public static string? RouteFile(string contentRoot, int level)
    {
        string folder = Path.Combine(contentRoot, AttemptRecorder.FolderName);
        string own = Path.Combine(folder, "Level" + level.ToString(CultureInfo.InvariantCulture) + AttemptRecorder.Extension);
        if (System.IO.File.Exists(own))
        {
            return own;
        }
        string shared = Path.Combine(folder, "Level" + LevelLoader.FileNumber(level).ToString(CultureInfo.InvariantCulture) + AttemptRecorder.Extension);
        return System.IO.File.Exists(shared) ? shared : null;
    }

    /// <summary>One frame of the run, as the headless host steps it (the run's own requests are waited for); past its recording the picture holds.</summary>
    public void Step()
    {
        _frames++;
        if (Session.Frames >= _limit || _decidedFrames >= 0)
        {
            return;
        }
        using var keep = Engine.KeepCurrent();
        _player.Step();
        if (HeadlessHost.IsDecided(Session))
        {
            _decidedFrames = _frames;
        }
    }
}
