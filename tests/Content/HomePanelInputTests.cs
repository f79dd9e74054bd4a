/*
 * Runs the shipped home screen headless and sends it presses and keys through the same widget
 * order and desktop input classes the window side provides. The test framework makes a new
 * instance for each case, so every case starts with a freshly loaded scene and store. The widget
 * order is shared with the input object and is refreshed before each hit test or shortcut pass,
 * since panels open and close in between.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Content;

/// <summary>An open home-screen panel takes the pointer and the keys for everything under it.</summary>
public sealed class HomePanelInputTests
{
    private readonly MemoryIntStore _store = new();
    private readonly Engine _engine;
    private readonly HeadlessRunner _runner;
    private readonly WidgetOrder _widgets = new();
    private readonly DesktopInput _input;

    public HomePanelInputTests()
    {
        // Coins for the shop purchase, stored before the scene loads so that anything reading the
        // balance at load finds them.
        _store.SetInt(StoreKeys.Coin, 1000);
        _engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = _store, LogToConsole = false, RandomSeed = 1 });
        _engine.Scenes.LoadSceneNow("Home");
        _runner = new HeadlessRunner(_engine);
        _runner.Step(2);
        // The input settings get a store of their own, apart from the progress the tests check.
        _input = new DesktopInput(new Settings(new MemoryIntStore()), _widgets);
    }

    /// <summary>
    /// Every panel paired with every home button: 4 × 7 = 28 cases.
    /// </summary>
    public static TheoryData<string, string> PanelsAndButtonsUnderThem()
    {
        var data = new TheoryData<string, string>();
        foreach (string panel in new[] { "ShopPanel", "LevelPanel", "RewardVideo", "RatePopup" })
        {
            foreach (string under in new[] { "PlayButton", "ShopButton", "VideoButton", "SoundButton", "QuitButton", "RateButton", "MoreButton" })
            {
                data.Add(panel, under);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelsAndButtonsUnderThem))]
    public void AClickOnAnOpenPanelNeverReachesAHomeButtonUnderIt(string panel, string under)
    {
        Open(panel);
        // What the press lands on: nothing (the backdrop takes it) or one of the panel's own buttons.
        var hit = HitAt(Centre(Button("Canvas/" + under)));
        Assert.True(hit == null || IsInside(hit, panel), $"a click on {under}'s place with {panel} open hit {hit?.GameObject.Name}");
    }

    [Fact]
    public void TheShopsOwnButtonsAndItsCloseKeyStillAct()
    {
        Open("ShopPanel");
        var buy = Button("Canvas/ShopPanel/Row3/Buy");
        // Proves first that the buy button is the topmost one at its centre, so the click below
        // really goes to it.
        Assert.Same(buy, HitAt(Centre(buy)));
        Click(Centre(buy));
        Assert.Equal(1, _store.GetInt(StoreKeys.MoreTime));

        // Enter is PLAY's shortcut on the home screen: with the shop open it does nothing.
        PressKey(Key.Enter);
        Assert.False(Find("Canvas/LevelPanel").ActiveSelf);
        PressKey(Key.Escape);
        Assert.False(Find("Canvas/ShopPanel").ActiveSelf);
        // The same key now opens the level panel, which shows that the earlier press was held back
        // by the shop and not simply without effect.
        PressKey(Key.Enter);
        Assert.True(Find("Canvas/LevelPanel").ActiveSelf);
    }

    private void Open(string panel)
    {
        // Switched on directly instead of through its home button, so a case depends only on the
        // open panel.
        Find("Canvas/" + panel).SetActive(true);
        _runner.Step();
    }

    private SceneObject Find(string path) => _engine.Find(path) ?? throw new InvalidOperationException("no " + path);

    private UIButton Button(string path) => Find(path).GetComponent<UIButton>()!;

    private static System.Numerics.Vector2 Centre(UIElement w) => (w.Rect.Min + w.Rect.Max) * 0.5f;

    private UIButton? HitAt(System.Numerics.Vector2 point)
    {
        _widgets.Refresh(_engine);
        return _widgets.ButtonAt(point);
    }

    // A press and release at one point, as the window's mouse does.
    private void Click(System.Numerics.Vector2 point)
    {
        var b = HitAt(point);
        // With no button at the point nothing is pressed, yet the frame below still runs.
        b?.Press();
        b?.Release(over: true);
        _runner.Step();
    }

    private void PressKey(Key key)
    {
        // The key goes down and a frame runs before the shortcuts are looked at, as they react to
        // a key that went down this frame. Releasing it and stepping again lets the next press of
        // the same key count as new.
        _engine.Input.SetKey(key, true);
        _runner.Step();
        _widgets.Refresh(_engine);
        _input.ClickShortcuts(_engine);
        _engine.Input.SetKey(key, false);
        _runner.Step();
    }

    private bool IsInside(UIButton b, string panel)
    {
        // Climbs from the button's own object to the root, so a button nested at any depth, such
        // as ShopPanel/Row3/Buy, counts as inside.
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.Name == panel)
            {
                return true;
            }
        }
        return false;
    }
}
