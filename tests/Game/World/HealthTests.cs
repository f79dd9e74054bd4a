/*
 * Tests an enemy's hit points from the first hit to its removal: the red blink, the collisions
 * between player and enemy layers, and the ways of dying. Each test builds its own PlayerScene and
 * takes one step before the first hit, so the components have started. TakeDamage lowers the count
 * and either blinks or, at zero or below, goes on to the death that DestroyObject also starts
 * directly. Blinks and timed removal run over frames, so those tests step the scene before reading
 * colours or the active flag.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Game.World;

public class HealthTests
{
    /// <summary>
    /// The blink colour has to match exactly, since the tests look it up in a set of colours seen.
    /// </summary>
    private static readonly Color Red = Color.FromBytes(255, 20, 20, 255);

    [Fact]
    public void AHitBlinksRedTenTimesAndEndsOnTheOwnColourWithThePlayerPairsOn()
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 3);
        s.Step();
        var r = h.GetComponent<SpriteRenderer>()!;
        var own = r.Color;
        // The test turns the pairs off itself, so finding them on at the end shows that the blink
        // restored them.
        s.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Enemies, true);
        s.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Hazards, true);

        h.TakeDamage(1, h.GameObject);
        Assert.Equal(2, h.CurrentHealth);
        var seen = new HashSet<Color>();
        // Twenty frames end partway through the blink; the 0.4 s below adds 24 more, enough for it
        // to finish.
        for (int i = 0; i < 20; i++)
        {
            s.Step();
            seen.Add(r.Color);
        }
        Assert.Contains(Red, seen);
        Assert.True(s.Engine.Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Enemies), "the pairs stay off while it blinks");
        // Each 0.02 s wait lasts whole frames: two at 60 frames a second.
        s.StepSeconds(0.4f);
        Assert.Equal(own, r.Color);
        Assert.False(s.Engine.Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Enemies));
        Assert.False(s.Engine.Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Hazards));
        Assert.True(h.Enabled);
    }

    [Fact]
    public void TwoHitsATenthApartLeaveTheOwnColourWhenTheLaterBlinkEnds()
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 5);
        s.Step();
        var r = h.GetComponent<SpriteRenderer>()!;
        var own = r.Color;
        h.TakeDamage(1, h.GameObject);
        s.StepSeconds(0.1f);
        // The second hit lands while the first blink is running and the sprite may be red. A blink
        // that took the current colour as the one to restore could leave the enemy red for good.
        h.TakeDamage(1, h.GameObject);
        s.StepSeconds(0.6f);
        Assert.Equal(own, r.Color);
        Assert.Equal(3, h.CurrentHealth);
    }

    [Fact]
    public void AnObjectDrawnByItsChildrenBlinksThemAndSwitchesThePairsOnAtOnce()
    {
        var s = new PlayerScene();
        s.Engine.BeginBatch();
        var o = s.Engine.CreateObject("Boss");
        // Only the child has a renderer; the object holding the Health has none, which is the case
        // under test.
        var child = s.Engine.CreateObject("Body", o.Transform).AddComponent<SpriteRenderer>();
        var h = o.AddComponent<Health>();
        h.InitialHealth = 5;
        s.Engine.EndBatch();
        s.Step();
        s.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Enemies, true);
        h.TakeDamage(1, o);
        // Read before any step: here the pairs come back inside TakeDamage, not when the blink
        // ends.
        Assert.False(s.Engine.Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Enemies));
        var seen = new HashSet<Color>();
        for (int i = 0; i < 20; i++)
        {
            s.Step();
            seen.Add(child.Color);
        }
        Assert.Contains(Red, seen);
        s.StepSeconds(0.5f);
        Assert.Equal(Color.White, child.Color);
    }

    [Fact]
    public void AHitForMoreThanIsLeftKillsAtOnceWithoutABlink()
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 2);
        s.Step();
        var r = h.GetComponent<SpriteRenderer>()!;
        var own = r.Color;
        h.TakeDamage(5, h.GameObject);
        // The count is not held at zero: 2 - 5 = -3.
        Assert.Equal(-3, h.CurrentHealth);
        s.Step(3);
        Assert.Equal(own, r.Color);
        Assert.False(h.Enabled);
    }

    /// <summary>
    /// The rows pair a die animation with a fall in each combination, since the two are
    /// independent: the animation only sets the "Die" flag, while the fall decides how the object
    /// goes away.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void DeathSwitchesTheScriptsOffRemovesTheColliderAndFallsOrIsRemovedAfterTwoSeconds(
        bool dieAnimation, bool falls)
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 3f), hp: 1, dieAnimation: dieAnimation, fallSpeed: falls ? 10f : null, controller: true);
        var o = h.GameObject;
        s.Step();
        h.TakeDamage(1, o);
        s.Step();

        // The collider is removed from the object, not merely disabled, so the lookup finds
        // nothing.
        Assert.Null(o.GetComponent<Collider2D>());
        foreach (var b in o.GetComponents<Behaviour>())
        {
            // FallDown must be the one script still running, because it moves the body; with no
            // FallDown, every script must be off.
            Assert.Equal(b is FallDown, b.Enabled);
        }
        var animator = o.GetComponent<Animator>();
        if (dieAnimation)
        {
            Assert.True(animator!.GetBool("Die"));
        }
        if (falls)
        {
            Assert.True(o.GetComponent<FallDown>()!._isFalled);
            s.StepSeconds(2.5f);
            Assert.True(o.ActiveSelf, "a falling object is switched off only far below the level");
            Assert.True(o.Transform.Position.Y < -15f);
            s.StepSeconds(1f);
            Assert.False(o.ActiveSelf);
        }
        else
        {
            float y = o.Transform.Position.Y;
            // With the frame already stepped, this reaches just under two seconds after death, and
            // the next 0.1 s passes it, so the removal time is caught from both sides.
            s.StepSeconds(1.95f);
            Assert.True(o.ActiveSelf);
            s.StepSeconds(0.1f);
            Assert.False(o.ActiveSelf);
            Assert.Equal(y, o.Transform.Position.Y);
        }
    }

    [Fact]
    public void ANetChildHidesTheFirstChildAndStaysItself()
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 1);
        // Creation order matters: "Bird" is the first child and gets hidden, while "Net" comes
        // second and must stay visible.
        var first = s.Engine.CreateObject("Bird", h.Transform);
        var net = s.Engine.CreateObject("Net", h.Transform);
        s.Step();
        h.DestroyObject();
        Assert.False(first.ActiveSelf);
        Assert.True(net.ActiveSelf);
    }

    [Fact]
    public void AFallingBossClearsTheLevelAtItsDeathAndOnce()
    {
        var s = new PlayerScene();
        var ui = s.Interface();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 2, fallSpeed: 5f);
        h.isBoss = true;
        s.Step();
        // Damage equal to what is left is enough to kill: 2 - 2 = 0. The level is cleared within
        // this call, without waiting for the fall.
        h.TakeDamage(2, h.GameObject);
        Assert.True(ui.IsLevelCleared);
        Assert.True(h.GetComponent<FallDown>()!._isFalled);
        // A second death call on the same boss must leave the cleared state standing.
        h.DestroyObject();
        Assert.True(ui.IsLevelCleared);
    }

    [Fact]
    public void HitPointsComeBackWhenTheObjectIsEnabledAgain()
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 4);
        s.Step();
        // 4 - 3 leaves 1, so the enemy is alive when it is switched off, and the return to 4 comes
        // from enabling it, with no step between.
        h.TakeDamage(3, h.GameObject);
        h.GameObject.SetActive(false);
        h.GameObject.SetActive(true);
        Assert.Equal(4, h.CurrentHealth);
    }

    [Fact]
    public void APlayersShotFindsTheHitPointsAsTheEnemyDamageInterface()
    {
        var s = new PlayerScene();
        var h = s.Enemy(new Vector2(5f, 0.5f), hp: 3);
        s.Step();
        // The lookup goes by the interface, so a shot needs no knowledge of Health; the hit still
        // reaches the same count, 3 - 1 = 2.
        CanTakeDamage target = h.GameObject.GetComponent<CanTakeDamage>()!;
        target.TakeDamage(1, h.GameObject);
        Assert.Equal(2, h.CurrentHealth);
    }
}
