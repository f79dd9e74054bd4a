/*
 * Loads the Game scene and checks the stages it passes through: loading panel, built level, closed
 * curtain, then the open curtain with the player let go, or the error panel when the level cannot
 * be read. The tests stop at Load(), which returns with the file request finished but the intro
 * still ahead, and then step time themselves. Expected countdown texts come from Seconds(), which
 * rounds up to whole seconds.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>The Game scene built from its content file, from loading to the open curtain.</summary>
public sealed class LevelStartTests
{
    private static string Small => FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Check, 12, 1));

    [Fact]
    public void TheSceneFileBuildsALevelThatPlacesThePlayerAndOpensWithTheIntro()
    {
        // Level 7 rather than the default 1 shows that the stored number reaches both the file
        // name, Level7.tmx, and the intro's text.
        using var g = new GameScene(level: 7).WithLevel(7, Small).Load();

        Assert.True(g.Loader.loadLevelDone);
        // The marker acts in its start step, on the frame after the level was built.
        g.Step();
        Assert.Equal(3f, g.Player.Transform.Position.X, 3);
        Assert.Equal(2f, g.Player.Transform.Position.Y, 0.1f);
        Assert.Equal(new Vector3(3, 2, 0), LevelManager.Instance!.currentCheckPoint);
        Assert.Equal("x2", g.Text("HUD/LifeText"));
        Assert.Equal("0", g.Text("HUD/CoinText"));
        Assert.Equal(Seconds(g.UI.timeMax), g.Text("HUD/TimerText"));
        Assert.True(g.Shown("LoadingPanel"));
        Assert.False(g.Shown("ReadyPanel"));

        g.Seconds(1.05f);
        Assert.False(g.Shown("LoadingPanel"));
        Assert.True(g.Shown("ReadyPanel/Intro"));
        Assert.Equal("LEVEL 7 READY!!!", g.Text("ReadyPanel/Intro/LevelText"));

        // Curtain: 2 s closed, then it slides open and the intro switches itself off half a second later.
        g.Seconds(2.6f);
        Assert.False(g.Shown("ReadyPanel/Intro"));
        Assert.True(g.Shown("ReadyPanel"));
        // About 3.7 s have passed since the scene started: the countdown runs during loading and the intro.
        Assert.Equal(Seconds(g.UI.timeMax - 3f), g.Text("HUD/TimerText"));
        // Every reference between the scene's objects resolves; only art and sound files may be absent.
        Assert.All(g.Engine.Log.Recent, l => Assert.True(l.Contains(" not found", StringComparison.Ordinal) || l.Contains("unknown sprite", StringComparison.Ordinal), l));
    }

    /// <summary>
    /// The intro switches itself off half a second after the slide begins. A 0.25 s slide is
    /// finished by then and leaves the top half at 680; a 1 s slide is caught on its way at 430.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 680f)]
    [InlineData(1f, 430f)]
    public void ACurtainSlowerThanHalfASecondIsCutOffWhereItStands(float slide, float topAtTheEnd)
    {
        using var g = new GameScene().WithLevel(1, Small).Load();
        var intro = g.Ui("ReadyPanel/Intro").GetComponent<OpenGame>()!;
        intro._time = slide;
        var top = g.Ui("ReadyPanel/Intro/Top").Transform;
        float last = top.Position.Y;
        // The condition is also a probe run between frames: it records the height while the intro
        // is active, so last ends up with the value from its final active frame. ReadyPanel has to
        // be shown as well, because the intro is inactive before that panel appears too, and the
        // wait would end at once.
        Assert.True(g.Until(() =>
        {
            if (intro.GameObject.ActiveInHierarchy)
            {
                last = top.Position.Y;
            }
            return g.Shown("ReadyPanel") && !intro.GameObject.ActiveInHierarchy;
        }, 5f));
        Assert.Equal(topAtTheEnd, last, 10f);
    }

    [Fact]
    public void AKeyHeldFromTheFirstFrameMovesThePlayerOnlyOnceTheCurtainHasOpened()
    {
        // Load() and not Open(), which would play past the very stretch under test.
        using var g = new GameScene().WithLevel(1, Small).Load();
        var intro = g.Ui("ReadyPanel/Intro").GetComponent<OpenGame>()!;
        g.Hold(MarblePeakRun.Platform.Input.Key.Right);
        g.Step();
        Assert.Equal(3f, g.Player.Transform.Position.X, 3);
        // Loading overlay, then the closed curtain and its slide: the level cannot be seen, the player stays.
        Assert.True(g.Until(() => intro.IsOpen, 5f), "the curtain never opened");
        Assert.Equal(3f, g.Player.Transform.Position.X, 3);
        // Guards against a curtain that opens too early, which would let the position check above
        // pass without any real wait. About 1 s of loading, 2 s closed and the slide add up to
        // roughly 3.5 s.
        Assert.True(g.Engine.Time.Time > 3.4f, "the curtain opened after " + g.Engine.Time.Time + " s");
        g.Seconds(0.5f);
        Assert.True(g.Player.Transform.Position.X > 4f, "the player did not run once let go: " + g.Player.Transform.Position.X);
    }

    [Fact]
    public void TheTimerStartsWithTheExtraTimeBought()
    {
        using var g = new GameScene(s => s.SetInt(StoreKeys.MoreTime, 1)).WithLevel(1, Small).Load();
        // One unit of MoreTime is worth 100 s: an allowance of 300 starts the display at 400.
        Assert.Equal(Seconds(g.UI.timeMax + 100f), g.Text("HUD/TimerText"));
    }

    [Fact]
    public void AnUnreadableLevelShowsTheErrorPanelWhoseButtonLeavesForHome()
    {
        // Without WithLevel the StreamingAssets folder stays empty, so the request for Level1.tmx
        // fails.
        using var g = new GameScene().Load();
        Assert.True(g.Shown("ErrorPanel"));
        Assert.True(g.Shown("LoadingPanel"));
        // A level that loads shows ReadyPanel after about one second, so two seconds are enough to
        // tell that the intro is not coming.
        g.Seconds(2f);
        Assert.False(g.Shown("ReadyPanel"));

        g.Tap("ErrorPanel/Panel/HomeButton");
        g.Step();
        Assert.Equal("Home", g.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AStoredSoundSwitchHoldsInALevelOpenedWithoutTheHomeScreen(int sound, bool muted)
    {
        // A stored 1 means muted and 0 means audible.
        using var g = new GameScene(s => s.SetInt(StoreKeys.Sound, sound)).WithLevel(1, Small).Load();
        var audio = MarblePeakRun.Game.Frontend.AudioManager.Instance!;
        Assert.Equal(muted, audio.characterSound!.Mute);
        Assert.Equal(muted, audio.enemySound!.Mute);
    }

    [Fact]
    public void ALevelFileCutShortShowsTheErrorPanelWhoseButtonLeavesForHome()
    {
        using var g = new GameScene().WithLevel(1, LevelFixtures.Read("hostile/cut-in-second-layer.tmx")).Load();
        Assert.True(g.Shown("ErrorPanel"));
        // Objects built before the cut are still listed, so this failure happens partway through
        // building, unlike that of an absent file.
        Assert.NotEmpty(g.Loader.CreatedObjects);
        g.Seconds(2f);
        Assert.False(g.Shown("ReadyPanel"));

        g.Tap("ErrorPanel/Panel/HomeButton");
        g.Step();
        Assert.Equal("Home", g.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheFireButtonStartsInItsNormalTint()
    {
        using var g = new GameScene().WithLevel(1, Small).Load();
        var fire = g.Engine.Find("TouchControls/Fire")!.GetComponent<UIImage>()!;
        Assert.Same(fire, g.UI.fireButton);
        Assert.Equal(g.UI.normalColor, fire.Color);
    }

    [Fact]
    public void EveryInterfaceButtonCallsAnOperationOfTheInterface()
    {
        using var g = new GameScene().WithLevel(1, Small).Load();
        // The dialogs are hidden at this point, so inactive buttons must be included. Buttons with
        // an empty OnClick are left out.
        var buttons = g.Ui(".").GetComponentsInChildren<UIButton>(includeInactive: true).Where(b => b.OnClick.Length > 0).ToList();
        var bound = buttons.Select(b => b.OnClick).ToHashSet();
        foreach (var op in new[] { "Pause", "Resume", "Replay", "Back", "QuitToHome", "NextLevel", "Retrieve", "PlayReward", "CloseRetrive" })
        {
            Assert.Contains("UIManager." + op, bound);
        }
        foreach (var b in buttons)
        {
            Assert.Same(g.Ui("."), b.Target);
            Assert.StartsWith("UIManager.", b.OnClick, StringComparison.Ordinal);
            string op = b.OnClick["UIManager.".Length..];
            // Buttons name their operation by string, so a renamed method would still compile.
            // GetMethod finds public methods only and returns null for an unknown name.
            var method = typeof(UIManager).GetMethod(op);
            Assert.True(method != null && method.GetParameters().Length == 0, b.GameObject.Name + " calls " + b.OnClick);
        }
        Assert.Contains(g.UI.coinToRetrieve.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("RetrievePanel/Offer"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rounding up keeps a second on display until it is used up: with an allowance of 300 and 3.7
    /// s gone, 296.3 reads 297, the same text as for 300 - 3.
    /// </summary>
    private static string Seconds(float s) => ((int)MathF.Ceiling(s)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
