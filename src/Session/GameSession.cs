using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Session;

/// <summary>
/// The frame driver both hosts share: recorded input, pausing on the pause control, crash capture,
/// missing-scene notices and the frame count. The window host adds drawing, sound and live input.
/// </summary>
public sealed class GameSession
{
    private readonly ReplayInput? _replay;

    private int _checkedLoadCount = -1;
    private string? _failedLoad;
    private string? _lastRaw;
    private string? _lastLine;

    public GameSession(Engine engine, ReplayInput? replay)
    {
        Engine = engine;
        _replay = replay;
        engine.Scenes.LoadFailed += (scene, _) => _failedLoad = scene;
    }

    public Engine Engine { get; }

    /// <summary>Frames run since the first scene was opened.</summary>
    public int Frames { get; private set; }

    /// <summary>One line about the last failure outside the game's components (scene loading, engine).</summary>
    public string? HostError { get; private set; }

    /// <summary>Set after a scene could not be loaded (no scene file, or a damaged one) until another scene loads.</summary>
    public string? MissingScene { get; private set; }

    /// <summary>The line to show on screen: a missing scene, or the last crash of game code or of the frame.</summary>
    public string? ErrorLine
    {
        get
        {
            string? raw = MissingScene ?? HostError ?? Engine.LastError;
            if (!ReferenceEquals(raw, _lastRaw))
            {
                // Exception messages may carry line breaks; the screen shows exactly one line.
                _lastRaw = raw;
                _lastLine = raw == null ? null : OneLine(raw);
            }
            return _lastLine;
        }
    }

    public bool HasReplay => _replay != null;

    /// <summary>Called with this frame's input in place, just before the engine steps (the attempt recorder).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>The touch controls and the player's isMobile; off unless the window's options switch them on.</summary>
    public OnScreenControls OnScreen { get; } = new();

    /// <summary>Opens the first scene; with a level number it is stored as the current level first.</summary>
    public void Open(HostOptions options)
    {
        if (options.Map != null)
        {
            // A map plays as the first level of its world, or as the level a replay of it names.
            PlayedMap.Use(Engine, options.Map);
            Engine.Store.SetInt(StoreKeys.CurrentLevel, options.Level ?? PlayedMap.LevelOf(options.Map.World));
        }
        else if (options.Level.HasValue)
        {
            Engine.Store.SetInt(StoreKeys.CurrentLevel, options.Level.Value);
        }
        string scene = HostSetup.StartScene(options);
        try
        {
            if (!Engine.Scenes.LoadSceneNow(scene))
            {
                _failedLoad = null;
                ReportUnloadable(scene);
            }
        }
        catch (Exception e)
        {
            Fail(e, $"loading scene {scene}");
        }
        _checkedLoadCount = Engine.Scenes.LoadCount;
    }

    /// <summary>Runs one frame of the given length.</summary>
    public void Step(float deltaTime)
    {
        _replay?.Apply(Frames, Engine.Input);
        try
        {
            OnScreen.Update(Engine);
            BeforeFrame?.Invoke();
            Engine.Frame(deltaTime);
            if (Engine.Input.GetKeyDown(GameControls.EngineKey(GameControl.Pause)) && PauseHook.TryPause(Engine))
            {
                // The gamepad's start button both pauses and resumes: the press that paused is used up.
                Engine.Input.SpendPresses();
            }
        }
        catch (Exception e)
        {
            Fail(e, "frame");
        }
        CheckScene();
        Frames++;
    }

    // As the log writes its lines: one line, and nothing the terminal cannot be sent (a lone surrogate).
    internal static string OneLine(string text) => Log.OneLine(text);

    private void CheckScene()
    {
        // A scene that did load replaces whatever notice an earlier failed load left.
        if (Engine.Scenes.LoadCount != _checkedLoadCount)
        {
            _checkedLoadCount = Engine.Scenes.LoadCount;
            MissingScene = null;
        }
        if (_failedLoad != null)
        {
            ReportUnloadable(_failedLoad);
            _failedLoad = null;
        }
    }

    private void ReportUnloadable(string scene)
    {
        MissingScene = HostSetup.SceneExists(Engine, scene)
            ? $"Scene '{scene}' could not be loaded: content/scenes/{scene}.json is damaged (see the log)"
            : $"Scene '{scene}' is missing: content/scenes/{scene}.json was not found in {Engine.Resources.ContentRoot}";
        Engine.Log.Error(MissingScene);
    }

    /// <summary>Records a failure of the host itself (drawing, sound) so it is logged and shown, not fatal.</summary>
    public void Fail(Exception e, string context)
    {
        HostError = $"{e.GetType().Name} in {context}: {e.Message}";
        Engine.Log.Exception(e, context);
    }
}
