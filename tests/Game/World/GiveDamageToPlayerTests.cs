/*
 * Tests what a hazard does on touch: the knock-back, the cost to the player and the hazard's own
 * death. The knock-back is checked as a plain calculation. The other tests each build a fresh
 * PlayerScene, place a player or hazard through its helpers and step the engine, so that physics
 * finds the touch before any result is read. The death tests call Die directly, so no touch is
 * needed.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

public class GiveDamageToPlayerTests
{
    /// <summary>
    /// The two vectors are added, because the hazard's velocity comes in already negated. Sideways
    /// the push is the sum times 5, reversed, its size held between 10 and 20; vertically the
    /// factor is 2, so rising at 4 gives -8. A sum of zero still pushes 10 to the left, but not up
    /// or down.
    /// </summary>
    [Theory]
    // Still against still: pushed left, whichever side the hazard is on.
    [InlineData(0f, 0f, 0f, 0f, -10f, 0f)]
    // Running right at 6: 30 clamped to 20; at 1: 5 raised to 10.
    [InlineData(6f, 0f, 0f, 0f, -20f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, -10f, 0f)]
    [InlineData(-3f, 0f, 0f, 0f, 15f, 0f)]
    // Falling at 8 onto its side: 16 clamped to 15, upwards.
    [InlineData(0f, -8f, 0f, 0f, -10f, 15f)]
    [InlineData(0f, 4f, 0f, 0f, -10f, -8f)]
    // A hazard moving right at 3 (negated velocity -3) against a still player: relative -3, pushed right.
    [InlineData(0f, 0f, -3f, 0f, 15f, 0f)]
    // The same speed both ways: no relative motion.
    [InlineData(2f, 0f, -2f, 0f, -10f, 0f)]
    public void KnockBackFollowsTheRelativeVelocity(float pvx, float pvy, float nvx, float nvy, float fx, float fy)
    {
        Assert.Equal(new Vector2(fx, fy), GiveDamageToPlayer.KnockBack(new Vector2(pvx, pvy), new Vector2(nvx, nvy)));
    }

    [Fact]
    public void AMovingHazardMeasuresItsNegatedVelocityEachPhysicsStep()
    {
        var s = new PlayerScene();
        var g = s.Hazard(new Vector2(3f, 0.5f));
        s.Step(3);
        Assert.Equal(Vector2.Zero, g.NegatedVelocity);
        // Moving right at 3 units per second, one physics step at a time.
        var runner = new MarblePeakRun.Platform.Hosting.HeadlessRunner(s.Engine, 0.02f);
        for (int i = 0; i < 5; i++)
        {
            // 0.06 units in a step of 0.02 s is 3 units a second, stored as -3.
            g.Transform.Position += new Vector3(0.06f, 0f, 0f);
            runner.Step(1);
        }
        Assert.Equal(-3f, g.NegatedVelocity.X, 3);
        Assert.Equal(0f, g.NegatedVelocity.Y, 3);
    }

    /// <summary>
    /// Starting states for the touch test, turned into player fields by its switch. Normal has no
    /// case there because the standing player is used as it comes.
    /// </summary>
    public enum Form
    {
        Normal,
        Mushroom,
        Hidden,
        Shield,
        HiddenShield,
    }

    [Theory]
    [InlineData(Form.Normal, 70, true, false)]
    [InlineData(Form.Mushroom, 100, false, false)]
    [InlineData(Form.Hidden, 100, false, false)]
    [InlineData(Form.Shield, 100, false, true)]
    [InlineData(Form.HiddenShield, 100, false, true)]
    public void ATouchHurtsRevertsOrKillsByThePlayersState(Form form, int health, bool pushed, bool hazardDies)
    {
        var s = new PlayerScene();
        var p = s.StandingPlayer();
        switch (form)
        {
            case Form.Mushroom:
                p.currentState = Player.STATE.MUSHROOM;
                break;
            case Form.Hidden:
                // Hidden starts powered as well, so a touch that wrongly counted would show as a
                // lost form.
                p.currentState = Player.STATE.MUSHROOM;
                p.hidenState = true;
                break;
            case Form.Shield:
                p.hasShield = true;
                break;
            case Form.HiddenShield:
                p.hasShield = true;
                p.hidenState = true;
                break;
        }
        // Placed on the player's own spot, so they overlap from the first step. Only the
        // unprotected form pays the 30: 100 - 30 = 70.
        var g = s.Hazard(new Vector2(0f, 0.5f), damage: 30);
        s.Step(2);

        Assert.Equal(health, p.Health);
        Assert.Equal(hazardDies, !g.GameObject.ActiveSelf);
        // A still player is thrown left at 10; the looser limit of -5 leaves room for slowing
        // within the two frames.
        Assert.Equal(pushed, p.controller!.Velocity.X < -5f);
        Assert.Equal(form == Form.Hidden ? Player.STATE.MUSHROOM : Player.STATE.NORMAL, p.currentState);
    }

    [Fact]
    public void APoweredPlayerRevertsOnTheFirstTouchAndIsHurtOnATouchAfterTheFormChange()
    {
        var s = new PlayerScene();
        var p = s.StandingPlayer();
        p.GetMushRoom();
        s.StepSeconds(1.1f);
        var g = s.Hazard(new Vector2(0f, 0.5f), damage: 30);
        s.Step(2);
        Assert.Equal(Player.STATE.NORMAL, p.currentState);
        Assert.Equal(100, p.Health);

        // Switching the hazard off and on again makes the second contact a new touch. It is moved
        // as well, because the first touch may have shifted the player.
        g.GameObject.SetActive(false);
        s.StepSeconds(1.1f);
        g.Transform.Position = p.Transform.Position;
        g.GameObject.SetActive(true);
        s.Step(2);
        Assert.Equal(70, p.Health);
    }

    /// <summary>
    /// The hazards overlap the player from both sides and sit on different layers, yet the second
    /// touch must cost nothing: a powered player loses only the form, a normal one 30 health and
    /// not 60.
    /// </summary>
    [Theory]
    [InlineData(Player.STATE.MUSHROOM, 100, Player.STATE.NORMAL)]
    [InlineData(Player.STATE.NORMAL, 70, Player.STATE.NORMAL)]
    public void TwoHazardsTouchedInOnePhysicsStepCostOneFormOrOneHit(Player.STATE start, int health, Player.STATE after)
    {
        var s = new PlayerScene();
        var p = s.StandingPlayer();
        p.currentState = start;
        s.Hazard(new Vector2(0.2f, 0.5f), damage: 30);
        s.Hazard(new Vector2(-0.2f, 0.5f), damage: 30, layer: Layers.Enemies);
        s.Step(2);
        Assert.Equal(health, p.Health);
        Assert.Equal(after, p.currentState);
        // One knock-back is clamped to 20 sideways, so -21 lies just outside what a single push
        // can reach.
        Assert.True(p.controller!.Velocity.X > -21f, "one knock-back, not two");
    }

    [Fact]
    public void TwoLethalHazardsInOneStepSpendOneHeart()
    {
        var s = new PlayerScene();
        var manager = s.Manager(new Vector3(0f, 0.5f, 0f));
        // The heart count is static and outlives a scene, so the test sets its own start. Each
        // hazard alone is lethal, and 3 must become 2, not 1.
        MarblePeakRun.Game.Level.GameManager._heart = 3;
        var p = s.StandingPlayer();
        s.Hazard(new Vector2(0.2f, 0.5f), damage: 100);
        s.Hazard(new Vector2(-0.2f, 0.5f), damage: 100, layer: Layers.Enemies);
        s.Step(2);
        Assert.Equal(2, MarblePeakRun.Game.Level.GameManager._heart);
        Assert.True(manager.Enabled);
    }

    [Fact]
    public void SomethingOtherThanThePlayerTouchingDoesNothing()
    {
        var s = new PlayerScene();
        var g = s.Hazard(new Vector2(3f, 0.5f));
        var other = s.Engine.CreateObject("Crate");
        // The crate has the player's tag but no Player component, so the tag alone must not set
        // off a touch.
        other.Tag = "Player";
        other.Transform.Position = new Vector3(3f, 0.5f, 0f);
        other.AddComponent<BoxCollider2D>();
        s.Step(2);
        Assert.True(g.GameObject.ActiveSelf);
    }

    [Fact]
    public void DyingWithoutADieAnimationVanishesAtOnce()
    {
        var s = new PlayerScene();
        var g = s.Hazard(new Vector2(3f, 0.5f));
        s.Step();
        // No step follows, so the object must be switched off within the call itself.
        g.Die();
        Assert.False(g.GameObject.ActiveSelf);
    }

    [Fact]
    public void DyingWithADieAnimationFlipsHopsAndFallsThroughTheGround()
    {
        var s = new PlayerScene();
        s.Floor(-5, 10);
        var h = s.Enemy(new Vector2(3f, 0.45f), hp: 1, dieAnimation: true, controller: true);
        var g = h.GetComponent<GiveDamageToPlayer>()!;
        s.Step(10);
        // Height before death, after ten frames to settle on the floor; the hop is measured
        // against it.
        float y0 = g.Transform.Position.Y;
        g.Die();
        Assert.Equal(180f, g.Transform.EulerAngles.Z, 3);
        Assert.True(g.GetComponent<Animator>()!.GetBool("Die"));
        // With the collider off, the floor no longer holds the body, which is what lets it drop
        // below -5 later.
        Assert.False(g.GetComponent<Collider2D>()!.Enabled);
        s.Step(5);
        Assert.True(g.Transform.Position.Y > y0, "a hop first");
        s.StepSeconds(2f);
        Assert.True(g.Transform.Position.Y < -5f);
        // Unlike the case without an animation, Die leaves the falling object active.
        Assert.True(g.GameObject.ActiveSelf);
    }
}
