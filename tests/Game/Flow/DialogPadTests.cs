/*
 * Checks that gamepad buttons reach the right dialog buttons when frames run in the host's order.
 * HostFrames steps a GameSession on the scene's engine, refreshes the widget order and then lets
 * DesktopInput click the shortcuts. The table test opens a dialog directly, puts a PadClickSpy
 * behind each of its working buttons and counts the clicks. The other test leaves the real actions
 * in place and follows the start button through pause and resume.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Notes the clicks of the button it is bound to.</summary>
public sealed class PadClickSpy : Behaviour
{
    public int Clicks { get; private set; }

    /// <summary>
    /// Reached by name through the button's OnClick text, with the button's own object as the
    /// target.
    /// </summary>
    public void Clicked() => Clicks++;
}

/// <summary>The level's dialogs can be left with a gamepad alone, through the same shortcuts the keys use.</summary>
public sealed class DialogPadTests
{
    private static string Small => FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 20, 1));

    /// <summary>
    /// Each row gives the dialog's name for Open, the path of the expected button and the pad
    /// button to press. Resume has two rows because it answers to two pad buttons.
    /// </summary>
    public static TheoryData<string, string, Key> DialogButtonsAndTheirPadButtons() => new()
    {
        { "pause", "PausePanel/ResumeButton", Key.PadSouth },
        { "pause", "PausePanel/ResumeButton", Key.PadStart },
        { "pause", "PausePanel/RestartButton", Key.PadNorth },
        { "pause", "PausePanel/HomeButton", Key.PadEast },
        { "retrieve", "RetrievePanel/ContinueButton", Key.PadSouth },
        { "retrieve", "RetrievePanel/CloseButton", Key.PadEast },
        { "reward", "RewardPanel/WatchButton", Key.PadSouth },
        { "reward", "RewardPanel/CloseButton", Key.PadEast },
        { "game over", "GameOverPanel/RetryButton", Key.PadSouth },
        { "game over", "GameOverPanel/HomeButton", Key.PadEast },
        { "clear", "LevelClearPanel/NextButton", Key.PadSouth },
        { "clear", "LevelClearPanel/ReplayButton", Key.PadNorth },
        { "clear", "LevelClearPanel/HomeButton", Key.PadEast },
        { "error", "ErrorPanel/Panel/HomeButton", Key.PadSouth },
    };

    [Theory]
    [MemberData(nameof(DialogButtonsAndTheirPadButtons))]
    public void APadButtonClicksItsDialogButtonAndNoOther(string dialog, string button, Key pad)
    {
        using var g = new GameScene().WithLevel(1, Small).Load();
        var host = new HostFrames(g);
        g.Seconds(0.5f);
        Open(g, dialog);
        // The part before the first slash is the panel: "ErrorPanel/Panel/HomeButton" gives
        // "ErrorPanel".
        string panel = button[..button.IndexOf('/')];
        Assert.True(g.Until(() => g.Shown(panel) && g.Shown(button), 3f), panel + " did not open");
        // Every shown button of the dialog reports to its own spy instead of acting.
        var spies = new Dictionary<UIButton, PadClickSpy>();
        // With the real actions left in, a click could close the dialog or change the scene before
        // the counts are read.
        foreach (var b in g.Ui(panel).GetComponentsInChildren<UIButton>())
        {
            if (b.IsActiveAndEnabled && b.HasAction)
            {
                var spy = b.GameObject.AddComponent<PadClickSpy>();
                b.Target = b.GameObject;
                b.OnClick = nameof(PadClickSpy) + "." + nameof(PadClickSpy.Clicked);
                spies[b] = spy;
            }
        }
        var pressed = g.Ui(button).GetComponent<UIButton>()!;

        host.Press(pad);

        // Exactly one click is wanted, so a second one in the frame after the release would fail
        // as well.
        Assert.All(spies, s => Assert.Equal(s.Key == pressed ? 1 : 0, s.Value.Clicks));
    }

    [Fact]
    public void TheStartButtonPausesAndThenResumes()
    {
        using var g = new GameScene().WithLevel(1, Small).Load();
        var host = new HostFrames(g);
        g.Seconds(0.5f);

        // The start button is bound to pause, so the host holds the pause key with it.
        host.Press(Key.PadStart, Key.Escape);
        // Resume answers to the start button too, so this also shows that the press which opens
        // the dialog does not close it again.
        Assert.True(g.Shown("PausePanel"), "start did not pause");
        Assert.Equal(0f, g.Engine.Time.TimeScale);

        host.Press(Key.PadStart, Key.Escape);
        Assert.False(g.Shown("PausePanel"), "start did not resume");
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Calls the dialogs directly, so no death, time-out or finished level has to be played first.
    /// </summary>
    private static void Open(GameScene g, string dialog)
    {
        switch (dialog)
        {
            case "pause":
                g.UI.Pause();
                break;
            case "retrieve":
                g.UI.ShowRetrieve();
                break;
            case "reward":
                g.UI.ShowReward();
                break;
            case "game over":
                g.UI.ShowGameOver();
                break;
            case "clear":
                g.UI.LevelClear();
                break;
            // Takes "error" and also any unknown name, which then fails in the test because the
            // expected panel does not open.
            default:
                g.UI.ShowErrorPanel();
                break;
        }
    }

    /// <summary>Window frames as the host runs them: the session's frame, then the shortcuts of the shown buttons.</summary>
    private sealed class HostFrames
    {
        private readonly GameScene _g;
        private readonly GameSession _session;
        /// <summary>
        /// Shared with the input below: Frame refreshes it, and the input works on that same
        /// instance.
        /// </summary>
        private readonly WidgetOrder _widgets = new();
        private readonly DesktopInput _input;

        public HostFrames(GameScene g)
        {
            _g = g;
            _session = new GameSession(g.Engine, null);
            // The settings get a new store of their own, apart from the one the scene plays with.
            _input = new DesktopInput(new Settings(new MemoryIntStore()), _widgets);
        }

        /// <summary>Holds the keys for a frame, lets them go, and runs one more frame.</summary>
        public void Press(params Key[] keys)
        {
            // All keys go down before the frame runs, so the game sees them together, as with
            // start and the pause key.
            foreach (var k in keys)
            {
                _g.Hold(k);
            }
            Frame();
            foreach (var k in keys)
            {
                _g.Hold(k, false);
            }
            // This frame sees the keys up, so the next Press with the same keys counts as a new
            // one.
            Frame();
        }

        /// <summary>
        /// The order matters: the session may show or hide a dialog, and the refresh must follow it
        /// so that the shortcuts go by the buttons of this frame and not the last.
        /// </summary>
        private void Frame()
        {
            _session.Step(HeadlessHost.FrameTime);
            _widgets.Refresh(_g.Engine);
            _input.ClickShortcuts(_g.Engine);
        }
    }
}
