/*
 * Plays window frames on the home screen without a window: the tests set presses on fake devices,
 * DesktopInput.Poll carries them into the engine, and the runner steps the game. Poll must come
 * before the step that is to see the press, and the devices move to their next frame only after
 * that. Shortcut keys take a separate path, where the widget list is refreshed and ClickShortcuts
 * called after a step, and a further step follows before the result is checked.
 */
using System.Numerics;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Content;
using Raylib_cs;
using Key = MarblePeakRun.Platform.Input.Key;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// A press let go before the frame that reads it (a touchpad tap, a quick key press) reaches the game
/// through the window's input layer as a press held for that one frame.
/// </summary>
public sealed class QuickPressTests
{
    private static readonly Viewport View = Viewport.Fit(1280, 720);

    private readonly FakeDevices _devices = new();
    /// <summary>
    /// Shared with the input layer, so a Refresh in a test is what ClickShortcuts works from.
    /// </summary>
    private readonly WidgetOrder _widgets = new();
    private readonly DesktopInput _input;
    private readonly Engine _engine;
    private readonly HeadlessRunner _runner;

    public QuickPressTests()
    {
        _engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = new MemoryIntStore(), LogToConsole = false, RandomSeed = 1 });
        _engine.Scenes.LoadSceneNow("Home");
        _runner = new HeadlessRunner(_engine);
        _runner.Step(2);
        _input = new DesktopInput(new Settings(new MemoryIntStore()), _widgets, _devices);
    }

    /// <summary>One window frame: live input into the engine, then the frame.</summary>
    private void Frame()
    {
        _input.Poll(_engine, View, gameInput: true);
        _runner.Step();
        _devices.NextFrame();
    }

    /// <summary>
    /// The button's rectangle is in canvas units and the mouse in window ones, so the middle of its
    /// corners is converted through the same View that Poll gets. The path must name an object with
    /// a UIButton.
    /// </summary>
    private Vector2 WindowCentreOf(string path)
    {
        var (min, max) = _engine.Find(path)!.GetComponent<UIButton>()!.Rect;
        return View.CanvasToWindow((min + max) * 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOnPlayOpensTheLevelsAlsoWhenLetGoWithinTheFrame(bool stillDownAtTheFrame)
    {
        _devices.MousePosition = WindowCentreOf("Canvas/PlayButton");
        _devices.MouseWentDown = true;
        _devices.IsMouseDown = stillDownAtTheFrame;
        Frame();
        _devices.IsMouseDown = false;
        // The release reaches the engine only on a later frame, also for a click already let go,
        // which counts as held for the first one.
        for (int frame = 0; frame < 3; frame++)
        {
            Frame();
        }
        Assert.True(_engine.Find("Canvas/LevelPanel")!.ActiveSelf, "the click on PLAY was lost");
    }

    [Fact]
    public void AKeyLetGoWithinTheFrameIsHeldForThatFrame()
    {
        _devices.Press(KeyboardKey.Space, stillDown: false);
        // Frame is written out here so that the key can be checked between the step and the
        // devices' next frame.
        _input.Poll(_engine, View, gameInput: true);
        _runner.Step();
        Assert.True(_engine.Input.GetKeyDown(Key.Space), "the tapped jump key did not go down");
        Assert.True(_engine.Input.GetKey(Key.Space));
        _devices.NextFrame();

        _input.Poll(_engine, View, gameInput: true);
        _runner.Step();
        Assert.False(_engine.Input.GetKey(Key.Space));
        // With no key down on the second poll the one-frame hold ends, and the game sees an
        // ordinary release.
        Assert.True(_engine.Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void AnUnboundKeyTappedWithinTheFrameStillClicksItsShortcut()
    {
        // Enter is PLAY's shortcut on the home screen; it is no game control.
        _devices.Press(KeyboardKey.Enter, stillDown: false);
        _input.Poll(_engine, View, gameInput: true);
        _runner.Step();
        _widgets.Refresh(_engine);
        _input.ClickShortcuts(_engine);
        _runner.Step();
        Assert.True(_engine.Find("Canvas/LevelPanel")!.ActiveSelf, "the tapped Enter was lost");
    }

    [Fact]
    public void TheTapThatClosedTheOptionsDoesNotReachTheGame()
    {
        _devices.Press(KeyboardKey.Enter, stillDown: false);
        _devices.MousePosition = WindowCentreOf("Canvas/PlayButton");
        _devices.MouseWentDown = true;
        // Called before the poll, while both ways to PLAY, the Enter shortcut and the click, are
        // pending; neither may get through. Both are already let go, so the hold does not outlast
        // them.
        _input.HoldBackUntilReleased();
        Frame();
        _widgets.Refresh(_engine);
        _input.ClickShortcuts(_engine);
        Frame();
        Assert.False(_engine.Find("Canvas/LevelPanel")!.ActiveSelf, "the press that closed the options also pressed PLAY");

        // The next tap is the player's own.
        _devices.MouseWentDown = true;
        // The first frame brings the press, the second its release.
        Frame();
        Frame();
        Assert.True(_engine.Find("Canvas/LevelPanel")!.ActiveSelf);
    }
}
