/*
 * Plays small levels with ad breaks and checks that a full-screen card holds the game back while
 * it is up and gives it back unchanged afterwards. GameScene runs the level, and with houseAds set
 * its engine uses HouseAds, whose ShowingCard is the card on screen or null. HostKeys adds the
 * keyboard shortcuts that a window would run after each engine frame, which the key tests need in
 * order to catch a press leaking through. An interstitial has to load first, so these tests let
 * the level play for 0.6 seconds before asking for a break.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>The house ad cards in a level: they cover the game like a real full-screen ad.</summary>
public sealed class AdCardTests
{
    private static string Small => FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 20, 1));

    /// <summary>
    /// The first string picks the branch of the switch in the test below, and the second names the
    /// panel that must still be open once the card has gone.
    /// </summary>
    public static TheoryData<string, string> DialogsWithAnAdBreak() => new()
    {
        { "pause", "PausePanel" },
        { "game over", "GameOverPanel" },
        { "clear", "LevelClearPanel" },
    };

    [Theory]
    [MemberData(nameof(DialogsWithAnAdBreak))]
    public void TheKeyThatClosesACardDoesNotReachTheDialogUnderIt(string how, string dialog)
    {
        using var g = new GameScene(houseAds: true).WithLevel(1, Small).Open();
        var host = new HostKeys(g);
        // The first interstitial loads in half a second.
        g.Seconds(0.6f);
        // GameOver only returns a routine and does nothing until it is started, while Pause and
        // LevelClear are called directly.
        switch (how)
        {
            case "pause":
                g.UI.Pause();
                break;
            case "game over":
                g.UI.StartRoutine(g.UI.GameOver());
                break;
            default:
                g.UI.LevelClear();
                break;
        }
        // The game-over and clear routines ask for their break after a second.
        Assert.True(g.Until(() => House(g).ShowingCard != null, 1.5f), "no card came up");
        host.Frame();

        // One press is spread over frames: key down, key up, then one more. A leak in any of them
        // would click the dialog's own button, close the panel or leave the scene, and the checks
        // below would see it.
        g.Hold(Key.Enter);
        host.Frame();
        g.Hold(Key.Enter, false);
        host.Frame();
        host.Frame();

        Assert.Null(House(g).ShowingCard);
        Assert.Equal("Game", g.Engine.Scenes.ActiveSceneName);
        Assert.True(g.Shown(dialog), dialog + " was closed by the key that closed the card");
        // The card is gone but the dialog still holds the game at a standstill.
        Assert.Equal(0f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void ALaterAdBreakInTheLevelShowsTheSameCardAsFreshAsTheFirst()
    {
        using var g = new GameScene(houseAds: true).WithLevel(1, Small).Open();
        var host = new HostKeys(g);
        g.Seconds(0.6f);
        // With no minimum gap the second break is not refused for coming too soon after the first.
        House(g).InterstitialGapSeconds = 0;

        // One ad break: how the card looks when it comes up, then the key that closes it.
        (HouseAdCard Card, string Look, bool Closed, bool DialogUp) Break(Action ask, string dialog)
        {
            ask();
            Assert.True(g.Until(() => House(g).ShowingCard != null, 1.5f), "no card came up");
            var card = House(g).ShowingCard!;
            host.Frame();
            string look = Look(g, card);
            g.Hold(Key.Enter);
            host.Frame();
            g.Hold(Key.Enter, false);
            host.Frame();
            host.Frame();
            // Closed means more than a hidden card: input must be accepted and sound must play
            // again as well.
            return (card, look, House(g).ShowingCard == null && !g.Engine.Input.Blocked && !g.Engine.Audio.Paused, g.Shown(dialog));
        }

        var first = Break(g.UI.Pause, "PausePanel");
        g.UI.Resume();
        // The next interstitial loads while the level plays on.
        g.Seconds(0.6f);
        var second = Break(() => g.UI.StartRoutine(g.UI.GameOver()), "GameOverPanel");

        Assert.Contains("Close:CLOSE", first.Look);
        Assert.Contains("top=True blocked=True stopped=True muted=True", first.Look);
        // The same card object is shown twice, so anything the first showing left behind, such as
        // a hidden button or an old text, would make the two looks differ.
        Assert.Same(first.Card, second.Card);
        Assert.Equal(first.Look, second.Look);
        Assert.True(second.Closed && second.DialogUp);
    }

    // What is on screen of a card: its parts shown with their texts, whether it lies over everything, and what it holds back.
    private static string Look(GameScene g, HouseAdCard card)
    {
        var parts = new List<string>();
        // Visits the tree depth first, in sibling order, and lists active objects only, so a part
        // that is hidden, added or moved changes the text.
        void Walk(SceneObject o)
        {
            if (o.ActiveInHierarchy)
            {
                parts.Add(o.Name + ":" + (o.GetComponent<UIText>()?.Text ?? ""));
            }
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                Walk(o.Transform.GetChild(i).GameObject);
            }
        }
        Walk(card.GameObject);
        var objects = g.Engine.Objects;
        int at = -1;
        for (int i = 0; i < objects.Count; i++)
        {
            at = objects[i] == card.GameObject ? i : at;
        }
        // The card counts as on top when everything after it in the engine's object list lies
        // under it; a card missing from the list gives false.
        bool onTop = at >= 0 && objects.Skip(at + 1).All(o => o.Transform.IsChildOf(card.GameObject.Transform));
        return $"{card.CardKind} {string.Join(" ", parts)} top={onTop} blocked={g.Engine.Input.Blocked} stopped={g.Engine.Time.Interrupted} muted={g.Engine.Audio.Paused}";
    }

    [Fact]
    public void TheLevelStandsStillAndSilentBehindTheVideoOfAVideoContinue()
    {
        using var g = new GameScene(s => s.SetInt(StoreKeys.Coin, 150), houseAds: true).WithLevel(1, Small).Open();
        g.Seconds(1f);
        g.UI.ShowReward();
        g.UI.PlayReward();
        var card = House(g).ShowingCard;
        Assert.NotNull(card);
        Assert.Equal(HouseAdCard.Kind.Video, card!.CardKind);

        // The key stays down for the rest of the test. While the video runs it must not move the
        // player, and afterwards it shows that the level is running again.
        g.Hold(Key.Right);
        float gameTime = g.Engine.Time.Time;
        var position = g.Player.Transform.Position;
        string timer = g.Text("HUD/TimerText");
        // 4.5 seconds stay inside the 5 second video, and the 2 more below go past its end.
        g.Seconds(4.5f);
        Assert.Equal(gameTime, g.Engine.Time.Time);
        Assert.Equal(position, g.Player.Transform.Position);
        Assert.Equal(timer, g.Text("HUD/TimerText"));
        Assert.True(g.Engine.Audio.Paused);

        // The video ends after 5 s; the level goes on from where it stood.
        g.Seconds(2f);
        Assert.Null(House(g).ShowingCard);
        Assert.False(g.Engine.Audio.Paused);
        Assert.True(g.Player.Transform.Position.X > position.X);
        Assert.True(g.Engine.Time.Time > gameTime);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OnlyAPauseThePlayerAskedForBringsAnAdBreak(bool askedByPlayer, int adBreaks)
    {
        using var g = new GameScene().WithLevel(1, Small).Open();
        int before = g.Ads.AdBreaks;
        // The pause itself succeeds and shows its panel in both cases; only the ad break depends
        // on who asked.
        Assert.True(PauseHook.TryPause(g.Engine, askedByPlayer));
        Assert.True(g.Shown("PausePanel"));
        Assert.Equal(adBreaks, g.Ads.AdBreaks - before);
    }

    /// <summary>
    /// The cast holds only for scenes opened with houseAds: true.
    /// </summary>
    private static HouseAds House(GameScene g) => (HouseAds)g.Engine.MobileAds;

    /// <summary>One window frame as the host runs it: the engine's frame, then the keyboard shortcuts of the shown buttons.</summary>
    private sealed class HostKeys
    {
        private readonly GameScene _g;
        /// <summary>
        /// Shared with the input, so shortcuts go to the widgets found by the latest Refresh.
        /// </summary>
        private readonly WidgetOrder _widgets = new();
        private readonly DesktopInput _input;

        public HostKeys(GameScene g)
        {
            _g = g;
            _input = new DesktopInput(new Settings(new MemoryIntStore()), _widgets);
        }

        public void Frame()
        {
            // The order matters: a card closed during the step is already missing when the widgets
            // are refreshed, so the dialog under it could receive the same key in this very frame.
            _g.Step();
            _widgets.Refresh(_g.Engine);
            _input.ClickShortcuts(_g.Engine);
        }
    }
}
