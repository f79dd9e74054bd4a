using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>
/// Records the current attempt at a level in the window: from the frame the Game scene opens,
/// every change of the five controls as the game sees them, with a header of the level, a fresh
/// random seed and the stored values the level reads. Saved on request and, once the clear's
/// result is in, on its own, as "replays/LevelN-yyyyMMdd-HHmmss.replay" in the data folder.
/// Frames with the game stopped (pause, options, dialogs, a covering ad) are left out, and so is the pause control:
/// they change nothing in the level, and a replay cannot press the dialogs' buttons to go on.
/// </summary>
public sealed class AttemptRecorder
{
    /// <summary>The folder in the data folder that recorded attempts go to.</summary>
    public const string FolderName = "replays";

    /// <summary>The ending of every replay file's name.</summary>
    public const string Extension = ".replay";

    /// <summary>The stored values a level reads at its start, so a replay carries them.</summary>
    public static readonly string[] RecordedStoreKeys = { StoreKeys.Coin, StoreKeys.Life, StoreKeys.MoreTime, StoreKeys.Level };

    private readonly Engine _engine;
    private readonly string _folder;
    private readonly Func<IEnumerable<KeyValuePair<string, int>>> _settings;
    private readonly Func<int> _newSeed;
    private readonly Func<DateTime> _now;
    private readonly bool[] _held = new bool[Recorded.Length];
    private readonly List<ReplayEvent> _events = new();
    private ReplayHeader? _header;
    private int _frame;
    private bool _clearSaved;
    private bool _inFrame;
    private bool _startedInFrame;
    private bool _stoppedFrame;

    // Every control but pause.
    private static readonly GameControl[] Recorded = Array.FindAll(GameControls.All, c => c != GameControl.Pause);

    /// <param name="settings">The host settings that change play, as they are when an attempt starts.</param>
    /// <param name="newSeed">A seed for each new attempt.</param>
    /// <param name="now">The time that names a saved file.</param>
    public AttemptRecorder(Engine engine, string dataDir, Func<IEnumerable<KeyValuePair<string, int>>> settings, Func<int> newSeed, Func<DateTime> now)
    {
        _engine = engine;
        _folder = Path.Combine(dataDir, FolderName);
        _settings = settings;
        _newSeed = newSeed;
        _now = now;
        engine.Scenes.SceneBuilding += OnSceneBuilding;
    }

    /// <summary>True while a level attempt is being recorded.</summary>
    public bool IsRecording => _header != null;

    /// <summary>Frames recorded in the current attempt.</summary>
    public int Frames => _frame;

    /// <summary>The last file written, or null.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Call with the frame's input in place, just before the engine steps.</summary>
    public void BeforeFrame()
    {
        _inFrame = true;
        _stoppedFrame = _engine.Time.IsStopped;
        if (_header == null || _stoppedFrame)
        {
            return;
        }
        var input = _engine.Input;
        for (int i = 0; i < Recorded.Length; i++)
        {
            bool held = input.GetKey(GameControls.EngineKey(Recorded[i]));
            if (held != _held[i])
            {
                _held[i] = held;
                _events.Add(new ReplayEvent(_frame, Recorded[i], held));
            }
        }
    }

    /// <summary>Call after each frame: counts it, and keeps the attempt once its clear has been stored.</summary>
    public void AfterFrame()
    {
        _inFrame = false;
        // A scene opened at the end of this frame starts with the next one.
        if (_startedInFrame)
        {
            _startedInFrame = false;
            return;
        }
        if (_header == null)
        {
            return;
        }
        if (!_stoppedFrame)
        {
            _frame++;
        }
        using var current = _engine.EnterCurrent();
        var ui = GameManager._UIManager;
        if (!_clearSaved && ui != null && ui.StarsEarned > 0)
        {
            _clearSaved = true;
            Save();
            if (ui.IsNewBest)
            {
                SaveBest(ui.ClearFrames);
            }
        }
    }

    /// <summary>The attempt so far as replay text, or null when no level is being played.</summary>
    public string? CurrentText()
    {
        if (_header == null)
        {
            return null;
        }
        _header.Frames = _frame;
        return ReplayInput.ToText(_header, _events);
    }

    /// <summary>Writes the attempt so far; the file's path, or null (nothing to save, or it could not be written: logged).</summary>
    public string? Save()
    {
        string? text = CurrentText();
        if (text == null)
        {
            return null;
        }
        string stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = "Level" + _header!.Level!.Value.ToString(CultureInfo.InvariantCulture) + "-" + stamp;
        try
        {
            Directory.CreateDirectory(_folder);
            string path = Path.Combine(_folder, name + Extension);
            // Two saves in one second keep both.
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(_folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
            }
            File.WriteAllText(path, text);
            LastSaved = path;
            _engine.Log.Info($"Attempt saved to {path} ({_frame} frames)");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"Cannot save the attempt in {_folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The player's best clear so far, also as "replays/LevelN-best.replay": the ghost to race, the run to watch and share.</summary>
    private void SaveBest(int clearFrames)
    {
        string? text = CurrentText();
        if (text == null)
        {
            return;
        }
        int level = _header!.Level!.Value;
        try
        {
            string path = BestRuns.Save(_folder, level, BestRuns.Caption(level, clearFrames) + text);
            _engine.Log.Info($"Best clear of level {level} saved to {path} ({LevelRecords.TimeText(clearFrames)} s)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"Cannot save the best clear of level {level} in {_folder}: {Log.OneLine(e.Message)}");
        }
    }

    private void OnSceneBuilding(string scene)
    {
        _events.Clear();
        Array.Clear(_held);
        _frame = 0;
        _clearSaved = false;
        _startedInFrame = _inFrame;
        if (scene != UIManager.GameScene)
        {
            _header = null;
            return;
        }
        // Each attempt gets its own dice, written down before the scene can roll them.
        int seed = _newSeed();
        _engine.Random.Reseed(seed);
        var store = _engine.Store;
        var header = new ReplayHeader { Level = store.GetInt(StoreKeys.CurrentLevel), Seed = seed };
        // A key never written reads as 0 all the same; leaving it out keeps the replay's store as it was.
        foreach (string key in RecordedStoreKeys)
        {
            if (store.HasKey(key))
            {
                header.SetStore(key, store.GetInt(key));
            }
        }
        foreach (var (key, value) in _settings())
        {
            header.SetSetting(key, value);
        }
        _header = header;
    }
}
