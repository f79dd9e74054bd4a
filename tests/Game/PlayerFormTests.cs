/*
 * Checks the player's forms, the shield, the blinking and the fire button that go with them, and
 * leaving the level. A form change sets currentState and hidenState at once, while the animator
 * layers follow from a routine one second of game time later, so the tests step to just before and
 * just after that moment. Routines started close together each run to their own end, and several
 * tests overlap them on purpose to check which one has the last word. Sixty frames make one second
 * at normal time scale.
 */
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Game;

public class PlayerFormTests
{
    /// <summary>
    /// Each row holds the method to call, the form it must set, and the final weights of animator
    /// layers 1 and 2. The method is passed by name and run through Change.
    /// </summary>
    public static TheoryData<string, Player.STATE, float, float> Changes => new()
    {
        { nameof(Player.GetMushRoom), Player.STATE.MUSHROOM, 1f, 0f },
        { nameof(Player.GetFlower), Player.STATE.FLOWER, 0f, 1f },
        { nameof(Player.RevertToNormal), Player.STATE.NORMAL, 0f, 0f },
    };

    /// <summary>
    /// Calls the method named in the test data. RevertToNormal is the default branch, so a name
    /// without its own case also reverts; a new operation needs a case here as well as a row in
    /// Changes.
    /// </summary>
    private static void Change(Player p, string operation)
    {
        switch (operation)
        {
            case nameof(Player.GetMushRoom):
                p.GetMushRoom();
                break;
            case nameof(Player.GetFlower):
                p.GetFlower();
                break;
            default:
                p.RevertToNormal();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFormChangeSetsTheFormAtOnceAndTheLayersAfterOneSecond(string operation, Player.STATE form, float layer1, float layer2)
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // Start from the other layers so the change is visible in every case.
        p.Animator!.SetLayerWeight(1, 1f - layer1);
        p.Animator.SetLayerWeight(2, 1f - layer2);
        Change(p, operation);
        Assert.Equal(form, p.currentState);
        Assert.True(p.hidenState);
        // One frame short of the second nothing may have changed yet, so layer 1 still holds the
        // opposite weight set above; the 60th frame ends the window and sets both layers.
        scene.Step(59);
        Assert.True(p.hidenState);
        Assert.Equal(1f - layer1, p.Animator.GetLayerWeight(1));
        scene.Step();
        Assert.False(p.hidenState);
        Assert.Equal(layer1, p.Animator.GetLayerWeight(1));
        Assert.Equal(layer2, p.Animator.GetLayerWeight(2));
    }

    /// <summary>
    /// The frame counts are 60 divided by the time scale: at 0.5 the change takes 120 frames, at 2
    /// it takes 30. Each row checks the last frame before the end and the end itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 119, 120)]
    [InlineData(2f, 29, 30)]
    public void TheFormChangeSecondIsGameTime(float timeScale, int stillHidden, int done)
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        scene.Engine.Time.TimeScale = timeScale;
        p.GetMushRoom();
        scene.Step(stillHidden);
        Assert.True(p.hidenState);
        scene.Step(done - stillHidden);
        Assert.False(p.hidenState);
    }

    [Fact]
    public void APausedGameHoldsTheFormChange()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.GetFlower();
        // The pause begins before any frame has run, so the whole second is still to come. Five
        // real seconds must use up none of it, and one second after resuming must complete it.
        scene.Engine.Time.TimeScale = 0f;
        scene.StepSeconds(5f);
        Assert.True(p.hidenState);
        Assert.Equal(0f, p.Animator!.GetLayerWeight(2));
        scene.Engine.Time.TimeScale = 1f;
        scene.StepSeconds(1f);
        Assert.False(p.hidenState);
        Assert.Equal(1f, p.Animator.GetLayerWeight(2));
    }

    [Fact]
    public void QuickChangesEachRunTheirOwnSecondAndTheLastSetsTheLayers()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.GetFlower();
        scene.Step(30);
        p.GetMushRoom();
        Assert.Equal(Player.STATE.MUSHROOM, p.currentState);
        // This is frame 60, where the flower's second ends; the mushroom change began at frame 30
        // and ends at frame 90.
        scene.Step(30);
        // The flower's routine ended first: the window closes, its layers show for now.
        Assert.False(p.hidenState);
        Assert.Equal(1f, p.Animator!.GetLayerWeight(2));
        // At frame 90 the mushroom's routine runs last and overwrites the flower's weights, so the
        // layers agree with currentState again.
        scene.Step(30);
        Assert.Equal(1f, p.Animator.GetLayerWeight(1));
        Assert.Equal(0f, p.Animator.GetLayerWeight(2));
    }

    [Fact]
    public void TheFlowerWritesItsLogLine()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.GetFlower();
        scene.StepSeconds(1f);
        Assert.Contains(scene.Engine.Log.Recent, l => l.Contains("Change Flower", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFlowerLightsTheFireButtonAndRevertingRestoresItsNormalTint()
    {
        var scene = new PlayerScene();
        var ui = scene.Interface();
        var p = scene.StandingPlayer();
        p.GetFlower();
        // The button flashes between two tints, so each frame's colour is collected and both must
        // turn up within the first second.
        var seen = new HashSet<Color>();
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            seen.Add(ui.fireButton!.Color);
        }
        Assert.Contains(ui.highColor, seen);
        Assert.Contains(ui.redColor, seen);
        // The revert comes 60 frames in, while the flash is still running, so it has to restore
        // the tint at once and also keep the flash from overwriting it later.
        p.RevertToNormal();
        Assert.Equal(ui.normalColor, ui.fireButton!.Color);
        // The flash that was still running must not bring the powered-up tint back.
        scene.StepSeconds(4f);
        Assert.Equal(ui.normalColor, ui.fireButton.Color);
    }

    [Fact]
    public void TheFireButtonFlashEndsOnThePoweredUpTint()
    {
        var scene = new PlayerScene();
        var ui = scene.Interface();
        var p = scene.StandingPlayer();
        p.GetFlower();
        // By 3.5 seconds the flash must be over and must have stopped on the lit tint, not on the
        // red one.
        scene.StepSeconds(3.5f);
        Assert.Equal(ui.highColor, ui.fireButton!.Color);
    }

    [Fact]
    public void FormChangesWorkWithoutAnInterface()
    {
        // Interface is not called, so there is no fire button to tint. Both changes start in the
        // same frame, and the wait lets their routines finish before errors are checked.
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.GetFlower();
        p.RevertToNormal();
        scene.StepSeconds(1.5f);
        Assert.Null(scene.Engine.LastError);
        Assert.Equal(Player.STATE.NORMAL, p.currentState);
    }

    [Fact]
    public void AFormChangeFlickersTheSpritesAndLeavesTheirOwnColour()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // A colour other than white is used so that a blink which simply resets to white would
        // fail the final check.
        var own = new Color(0.9f, 0.8f, 0.7f, 1f);
        var renderer = p.GetComponent<SpriteRenderer>()!;
        renderer.Color = own;
        p.GetMushRoom();
        var seen = new HashSet<Color>();
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            seen.Add(renderer.Color);
        }
        Assert.Contains(Color.FromBytes(255, 255, 255, 50), seen);
        scene.StepSeconds(0.5f);
        Assert.Equal(own, renderer.Color);
    }

    [Fact]
    public void OverlappingBlinksStillEndOnTheSpritesOwnColour()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        var renderer = p.GetComponent<SpriteRenderer>()!;
        p.GetMushRoom();
        // The next blinks begin while the first shows its blink colour.
        scene.Step(7);
        // Makes sure the overlap is real: if the blink colour were not showing now, the next
        // blinks would start from the true colour and the test would prove nothing.
        Assert.NotEqual(Color.White, renderer.Color);
        p.GetShield();
        scene.Step(4);
        p.TakeDamage(1, p.GameObject);
        // The shield lasts 20 seconds, so 21 outlasts every blink started above. A blink that took
        // the current blink colour for the sprite's own would leave that colour behind here.
        scene.StepSeconds(21f);
        Assert.Equal(Color.White, renderer.Color);
    }

    [Fact]
    public void TheShieldLastsTwentySecondsAndLeavesTheFormAlone()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.GetMushRoom();
        p.GetShield();
        Assert.True(p.hasShield);
        // 20 * 60 - 1 = 1199 frames leave the shield with one frame to go, and the next step ends
        // it.
        scene.Step(20 * 60 - 1);
        Assert.True(p.hasShield);
        Assert.Equal(Player.STATE.MUSHROOM, p.currentState);
        scene.Step();
        Assert.False(p.hasShield);
    }

    [Fact]
    public void ASecondStarDuringAShieldIsClearedByTheFirstOnesEnd()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.GetShield();
        scene.StepSeconds(10f);
        p.GetShield();
        // Twenty seconds after the first star its routine clears the shield, though the second
        // star is only ten seconds old. Stars do not add up or restart the time.
        scene.StepSeconds(10f);
        Assert.False(p.hasShield);
    }

    [Theory]
    [InlineData(Player.STATE.NORMAL, false)]
    [InlineData(Player.STATE.MUSHROOM, false)]
    [InlineData(Player.STATE.FLOWER, true)]
    public void OnlyTheFlowerFormStartsShootingAndStopAlwaysClears(Player.STATE form, bool shooting)
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // The form is assigned directly, so no form-change routine runs and only the form itself
        // decides the result.
        p.currentState = form;
        p.StartShoot();
        Assert.Equal(shooting, p.characterShoot!.isShooting);
        // Forced on because two of the three forms never started shooting; without this, StopShoot
        // would have nothing to clear in those cases.
        p.characterShoot.isShooting = true;
        p.StopShoot();
        Assert.False(p.characterShoot.isShooting);
    }

    [Fact]
    public void TheDKeyFiresOnlyInTheFlowerForm()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // D is never released, so the same held key must do nothing in the normal form and start
        // firing once the flower is taken, without a new press.
        scene.Input.SetKey(Key.D, true);
        scene.StepSeconds(1f);
        Assert.Equal(0, scene.ShotsCreated);
        p.GetFlower();
        scene.StepSeconds(1f);
        Assert.True(scene.ShotsCreated >= 3);
    }

    [Fact]
    public void FinishingTheLevelTakesThePlayerOutOfTheWorld()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.FinishLevel();
        Assert.False(p.Enabled);
        Assert.False(p.controller!.Enabled);
        Assert.False(p.GetComponent<MarblePeakRun.Platform.Physics.BoxCollider2D>()!.Enabled);
        Assert.False(p.GameObject.ActiveSelf);
        // Holds the whole position, not just X, so the check after a second also catches a player
        // that falls.
        var x = p.Transform.Position;
        scene.StepSeconds(1f);
        Assert.Equal(x, p.Transform.Position);
    }
}
