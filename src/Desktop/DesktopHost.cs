using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The window host: a resizable 1280 × 720 window at 60 frames a second. Each frame reads live
/// input, steps the engine's frame, plays the sound and draws the world through the main camera
/// with the interface over it, keeping the 16:9 view centred in the window.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Marble Peak Run";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int TargetFps = 60;

    /// <summary>Saves the current attempt as a replay.</summary>
    public const KeyboardKey SaveAttemptKey = KeyboardKey.F5;

    // A recorded run waits for its requests as the headless host does; longer than any request's own time-out.
    private static readonly TimeSpan ReplayRequestWait = TimeSpan.FromSeconds(60);

    private readonly HostOptions _options;
    private readonly Engine _engine;
    private readonly GameSession _session;
    private readonly Settings _settings;
    private readonly TextureCache _textures;
    private readonly SceneDrawer _scene;
    private readonly WidgetOrder _widgets = new();
    private readonly UiDrawer _ui;
    private readonly RaylibDevices _devices;
    private readonly DesktopInput _input;
    private readonly OptionsPanel _optionsPanel;
    private readonly RaylibAudio? _audio;
    private readonly AttemptRecorder? _recorder;
    private readonly FrameSteps _steps = new(HeadlessHost.FrameTime);
    private string? _notice;
    private int _noticeFrames;
    private readonly FocusWatch _focus = new();
    private bool _drawFailed;
    private LevelWarmUp? _warmUp;
    private bool _warmUpOver;
    private readonly MapWatch? _mapWatch;

    /// <summary>Time a home frame gives the level warm-up, beside drawing the home screen.</summary>
    internal static readonly TimeSpan WarmUpSlice = TimeSpan.FromMilliseconds(5);
    private readonly FramePacer _pacer = FramePacer.ForWindow(TargetFps);

    private DesktopHost(HostOptions options, Engine engine, ReplayInput? replay, string dataDir)
    {
        _options = options;
        _engine = engine;
        _session = new GameSession(engine, replay);
        _settings = new Settings(engine.Settings);
        // A replay being played is not recorded again, nor a level maker's map (its replay would name a shipped level).
        if (replay == null && options.Map == null)
        {
            _recorder = new AttemptRecorder(engine, dataDir, _settings.PlayValues, static () => Environment.TickCount, static () => DateTime.Now);
            _session.BeforeFrame = _recorder.BeforeFrame;
        }
        _textures = new TextureCache(engine.Resources.ContentRoot, engine.Log);
        _scene = new SceneDrawer(_textures);
        _ui = new UiDrawer(_textures, _widgets);
        // Signs size their boxes to their text as the window draws it.
        engine.Gui.MeasureText = (text, size) => _ui.Measure(text, MathF.Max(1f, size)).X;
        _devices = new RaylibDevices(engine.Log.Info);
        _input = new DesktopInput(_settings, _widgets, _devices);
        _optionsPanel = new OptionsPanel(_settings, _devices, SetFullscreen, name => engine.Resources.Load<Sprite>(name), SaveAttempt);
        if (_settings.Fullscreen)
        {
            SetFullscreen(true);
        }
        _audio = new RaylibAudio(engine.Log, _settings);
        if (options.Watch && options.MapFile != null)
        {
            _mapWatch = new MapWatch(options.MapFile, options.World, engine.Resources.ContentRoot);
            engine.Log.Info(_mapWatch.StartLine);
        }
    }

    public static int Run(HostOptions options, string dataDir, ReplayInput? replay)
    {
        var engine = HostSetup.CreateEngine(dataDir, headless: false, options, replay);
        if (!DisplayProbe.CanOpenWindow(out string reason, out var probe))
        {
            engine.Log.Error($"Cannot open a window: {reason}; use --headless to run without one");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        using (probe)
        {
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        }
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("Cannot open a window (no display?); use --headless to run without one");
            return 1;
        }
        // Escape pauses the level; it must never close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself (see FramePacer): raylib's own wait sleeps a share of the
        // frame measured from the end of the last one, so its oversleeps add up and show as late frames.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 180);
        using var host = new DesktopHost(options, engine, replay, dataDir);
        return host.Loop();
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _devices.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }

    private int Loop()
    {
        _session.Open(_options);
        using var frameTimes = FrameTimeLog.Open(_options.FrameTimesFile, _engine.Log.Warning);
        while (!Raylib.WindowShouldClose() && !_engine.App.QuitRequested)
        {
            frameTimes?.BeginFrame();
            if (_options.Frames.HasValue && _session.Frames >= _options.Frames.Value)
            {
                break;
            }
            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _engine.Screen.Width = (int)vp.Width;
            _engine.Screen.Height = (int)vp.Height;
            bool optionsWereOpen = _optionsPanel.IsOpen;
            _devices.BeginFrame();
            HandleHostKeys();
            HandleFocus();
            if (_optionsPanel.IsOpen)
            {
                _optionsPanel.Update(vp);
            }
            if (optionsWereOpen && !_optionsPanel.IsOpen)
            {
                _input.HoldBackUntilReleased();
            }
            // A replay's input is keys: it steers by them whatever the player chose.
            _session.OnScreen.On = _settings.OnScreenControls && !_session.HasReplay;
            _session.OnScreen.Scale = _settings.TouchSize / 100f;
            KeyLabels.Apply(_engine, _settings);
            _input.Poll(_engine, vp, gameInput: !_optionsPanel.IsOpen && !_session.HasReplay);
            _mapWatch?.Poll(_engine);
            StepGame();
            if (!_optionsPanel.IsOpen)
            {
                _input.ClickShortcuts(_engine);
            }
            try
            {
                _audio?.Update(_engine);
            }
            catch (Exception e)
            {
                _session.Fail(e, "sound");
            }
            Raylib.BeginDrawing();
            try
            {
                DrawFrame(vp);
            }
            catch (Exception e)
            {
                // A fault while drawing is logged once; the next frames draw only the message.
                Raylib.EndScissorMode();
                _session.Fail(e, "drawing");
                _drawFailed = true;
            }
            WarmUpOnHome();
            // The batched calls are drawn now and finished before the wait, so the swap at the
            // deadline only shows the finished frame: frames reach the screen at a steady pace.
            Rlgl.DrawRenderBatchActive();
            GpuFinish.Run();
            frameTimes?.EndWork();
            _pacer.Wait();
            frameTimes?.BeginPresent(_pacer.Deadline);
            Raylib.EndDrawing();
            frameTimes?.EndFrame();
        }
        bool shot = _options.ScreenshotFile == null || SaveScreenshot(_options.ScreenshotFile);
        int code = HostExit.Finish(_options, _session);
        return shot ? code : Math.Max(code, HostExit.ScreenshotFailedExitCode);
    }

    /// <summary>Once the home screen has been shown, the level reader is warmed up (see <see cref="LevelWarmUp"/>), a slice of it each home frame.</summary>
    private void WarmUpOnHome()
    {
        if (_warmUpOver || _session.Frames < 2 || _engine.Scenes.ActiveSceneName != "Home")
        {
            return;
        }
        _warmUp ??= new LevelWarmUp(_engine.Resources.ContentRoot, _engine.Log, _engine);
        if (_warmUp.Step(WarmUpSlice))
        {
            return;
        }
        if (_warmUp.Levels > 0)
        {
            _engine.Log.Info($"Level reader warmed up in {_warmUp.WorkMs:0} ms ({_warmUp.Levels} levels)");
        }
        _warmUp = null;
        _warmUpOver = true;
    }

    /// <summary>
    /// The game always steps whole frames of the headless length, as many as the time drawn covers
    /// (usually one), so a recorded attempt plays out the same anywhere. A recorded run plays one
    /// frame per drawn frame.
    /// </summary>
    private void StepGame()
    {
        int steps = 1;
        if (!_session.HasReplay)
        {
            // A run of a given number of frames ends on exactly that frame, however the last ones were caught up on.
            steps = _steps.Next(Raylib.GetFrameTime(), _options.Frames - _session.Frames);
        }
        for (int i = 0; i < steps; i++)
        {
            // A recorded run waits for its requests as the headless host does; live play waits for
            // a level's file (a local read), so the level stands on the same frame of every attempt
            // and an attempt recorded here plays out the same headless.
            if (_session.HasReplay || (_engine.Web.InFlight > 0 && _engine.Scenes.ActiveSceneName == UIManager.GameScene))
            {
                _engine.Web.WaitForAll(ReplayRequestWait);
            }
            _session.Step(HeadlessHost.FrameTime);
            _recorder?.AfterFrame();
        }
        if (_noticeFrames > 0)
        {
            _noticeFrames--;
        }
    }

    private void SaveAttempt()
    {
        string? path = _recorder?.Save();
        _notice = path != null ? "Attempt saved: " + Path.GetFileName(path) : "No level attempt to save";
        _noticeFrames = 150;
    }

    private void DrawFrame(Viewport vp)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (_drawFailed)
        {
            _ui.DrawErrorLine(_session.ErrorLine ?? "Drawing failed", vp);
            return;
        }
        _scene.Draw(_engine, vp);
        _ui.Draw(_engine, vp, _session.ErrorLine);
        if (_optionsPanel.IsOpen)
        {
            _optionsPanel.Draw(vp, _ui);
        }
        if (_noticeFrames > 0 && _notice != null)
        {
            _ui.Text(_notice, new System.Numerics.Vector2(vp.X + 12f, vp.Y + vp.Height - 36f), 22f * vp.CanvasScale, Raylib_cs.Color.White);
        }
    }

    /// <summary>Draws the last frame once more and saves it as PNG; the back buffer is read before it is shown. False when it could not be written.</summary>
    private bool SaveScreenshot(string path)
    {
        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        DrawFrame(vp);
        // Draw calls are batched until the frame ends; the screen must hold all of them before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            string full = Path.GetFullPath(path);
            // The picture is written straight to the name: a pipe would hold the game up for a
            // reader, a device or a link would take it somewhere else.
            if (!RegularFile.IsReplaceable(full, out string? reason))
            {
                _engine.Log.Error($"Cannot save screenshot '{path}': {reason}");
                return false;
            }
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (Raylib.ExportImage(image, full))
            {
                _engine.Log.Info($"Screenshot saved to {full}");
                return true;
            }
            _engine.Log.Error($"Cannot save screenshot '{full}'");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _engine.Log.Error($"Cannot save screenshot '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void HandleHostKeys()
    {
        bool alt = _devices.IsKeyDown(KeyboardKey.LeftAlt) || _devices.IsKeyDown(KeyboardKey.RightAlt);
        if (_devices.KeyWentDown(KeyboardKey.F11) || (alt && _devices.KeyWentDown(KeyboardKey.Enter)))
        {
            _settings.Fullscreen = !_settings.Fullscreen;
            SetFullscreen(_settings.Fullscreen);
        }
        if (_devices.KeyWentDown(SaveAttemptKey))
        {
            SaveAttempt();
        }
        if (_devices.KeyWentDown(KeyboardKey.F3))
        {
            _engine.Debug.Enabled = !_engine.Debug.Enabled;
        }
        if (_devices.KeyWentDown(KeyboardKey.F1) && _optionsPanel.Toggle())
        {
            _input.ReleaseAll(_engine);
            PauseHook.TryPause(_engine, askedByPlayer: false);
        }
    }

    private void HandleFocus()
    {
        string? reason = _focus.Next(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (reason != null)
        {
            _engine.Log.Info($"Window {reason}; pausing");
            _input.ReleaseAll(_engine);
            PauseHook.TryPause(_engine, askedByPlayer: false);
        }
    }

    private static void SetFullscreen(bool on)
    {
        // Borderless at the desktop's own resolution: no mode switch, and the view is scaled by us.
        bool isOn = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (isOn != on)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }
}
