/*
 * Follows the player through being hurt, dying and coming back, by calling `TakeDamage`, `Kill`
 * and `RespawnAt` and then stepping the scene. Many effects end after a time, so the tests count
 * frames or seconds before they look again. Tests about hearts set the static `GameManager._heart`
 * first, because it outlives a single scene, and add a level manager, which the kill routine
 * needs.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Game;

public class PlayerDamageTests
{
    /// <summary>
    /// This and `Colliding` each require both layer pairs to agree. They are not opposites: with
    /// only one pair switched off both return false, so a half-made switch fails either assertion.
    /// </summary>
    private static bool Ignoring(PlayerScene s) =>
        s.Engine.Physics.GetIgnoreLayerCollision(9, 12) && s.Engine.Physics.GetIgnoreLayerCollision(9, 13);

    private static bool Colliding(PlayerScene s) =>
        !s.Engine.Physics.GetIgnoreLayerCollision(9, 12) && !s.Engine.Physics.GetIgnoreLayerCollision(9, 13);

    [Fact]
    public void AHitPlaysTheSoundLeavesTheEffectAndSwitchesTheLayerPairsOffForHalfASecond()
    {
        var scene = new PlayerScene();
        int effects = 0;
        var hit = new AudioClip("hit", "hit.wav");
        // The template's code only counts, so `effects` tells how many times the damage effect was
        // created.
        var p = scene.StandingPlayer(pl =>
        {
            pl.PlayerHitSound = hit;
            pl.DamageEffect = Template.FromCode("Hit", _ => effects++);
        });
        p.TakeDamage(30, p.GameObject);
        Assert.Contains(p.audioSource!.PendingOneShots, s => s.Clip == hit && s.Volume == 1f);
        Assert.Equal(1, effects);
        Assert.Equal(70, p.Health);
        Assert.True(Ignoring(scene));
        // Thirty frames make the half second. The pairs must still be off after frame 29 and on
        // again after frame 30, so a change of one frame either way is noticed.
        scene.Step(29);
        Assert.True(Ignoring(scene));
        scene.Step();
        Assert.True(Colliding(scene));
        Assert.False(p.IsDead);
    }

    [Fact]
    public void TwoHitsWithinHalfASecondAreBothResetByTheFirstRoutine()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.TakeDamage(1, p.GameObject);
        scene.Step(12);
        p.TakeDamage(1, p.GameObject);
        // 12 + 18 makes 30 frames since the first hit but only 18 since the second. The pairs are
        // already on again, so a second hit does not prolong the time without collisions.
        scene.Step(18);
        Assert.True(Colliding(scene));
    }

    [Fact]
    public void AHitFlickersThePlayersOwnRendererRed()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        var r = p.GetComponent<SpriteRenderer>()!;
        p.TakeDamage(1, p.GameObject);
        // The colour changes back and forth, so every frame's colour is collected and the test
        // need not know on which frames the red shows.
        var seen = new HashSet<MarblePeakRun.Platform.Core.Color>();
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
            seen.Add(r.Color);
        }
        Assert.Contains(MarblePeakRun.Platform.Core.Color.FromBytes(255, 20, 20, 255), seen);
        scene.StepSeconds(0.2f);
        Assert.Equal(MarblePeakRun.Platform.Core.Color.White, r.Color);
    }

    [Fact]
    public void APlayerWithoutARendererCanStillBeHurt()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // The step between the removal and the hit makes sure that `TakeDamage` meets a player
        // whose renderer is already gone.
        scene.Engine.Destroy(p.GetComponent<SpriteRenderer>());
        scene.Step();
        p.TakeDamage(10, p.GameObject);
        Assert.Equal(90, p.Health);
        Assert.Null(scene.Engine.LastError);
    }

    [Fact]
    public void DamageThatBringsHealthToExactlyZeroStartsTheKillRoutine()
    {
        var scene = new PlayerScene();
        GameManager._heart = 2;
        var p = scene.StandingPlayer();
        scene.Manager(new Vector3(0f, 1f, 0f));
        // 99 of 100 leaves one point of health: still alive, with no heart spent. The single point
        // after it reaches exactly zero, which must count as death and take the hearts from 2 to
        // 1.
        p.TakeDamage(99, p.GameObject);
        Assert.False(p.IsDead);
        Assert.Equal(2, GameManager._heart);
        p.TakeDamage(1, p.GameObject);
        Assert.True(p.IsDead);
        Assert.Equal(1, GameManager._heart);
    }

    [Fact]
    public void ASecondLethalHitOnADyingPlayerSpendsNoSecondHeart()
    {
        var scene = new PlayerScene();
        GameManager._heart = 3;
        var p = scene.StandingPlayer();
        scene.Manager(new Vector3(0f, 1f, 0f));
        p.TakeDamage(100, p.GameObject);
        // No frame runs between the two hits, so the second one finds the player already dying.
        // Only one heart may go, from 3 to 2, and the count must still be 2 once the kill routine
        // has waited its two seconds and revived the player.
        p.TakeDamage(100, p.GameObject);
        Assert.Equal(2, GameManager._heart);
        scene.StepSeconds(2.5f);
        Assert.False(p.IsDead);
        Assert.Equal(2, GameManager._heart);
    }

    [Fact]
    public void OutOfHealthWithoutALevelManagerIsLoggedAndNothingBreaks()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        // `scene.Manager` is left out on purpose here: the lethal hit finds no one to run the kill
        // routine, which must end in a log line and not in an exception.
        p.TakeDamage(100, p.GameObject);
        Assert.Contains(scene.Engine.Log.Recent, l => l.Contains("no level manager", StringComparison.Ordinal));
        Assert.Null(scene.Engine.LastError);
    }

    [Fact]
    public void KillThrowsThePlayerUpAndLetsItFallThroughEverything()
    {
        var scene = new PlayerScene();
        var audio = scene.Sound();
        var p = scene.StandingPlayer();
        // Starts the player off moving down, so the upward speed of 9 after `Kill` is also checked
        // for someone who dies while falling.
        p.controller!.SetVerticalForce(-3f);
        p.Kill();
        Assert.True(p.IsDead);
        Assert.Equal(0, p.Health);
        Assert.False(p.controller.HandleCollisions);
        Assert.False(p.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(9f, p.controller.Velocity.Y, 4);
        Assert.True(p.Animator!.GetBool("Die"));
        Assert.True(audio.mainMusic!.Mute);
        Assert.Contains(audio.characterSound!.PendingOneShots, s => s.Clip == audio.outOfTime);

        // The key is held for the whole fall: a horizontal speed of zero at the end shows that a
        // dead player no longer obeys the input.
        scene.Input.SetKey(MarblePeakRun.Platform.Input.Key.Right, true);
        scene.StepSeconds(2f);
        Assert.Equal(0f, p.controller.Velocity.X);
        Assert.True(p.Transform.Position.Y < -3f, "a dead player falls through the floor");
        Assert.True(p.Animator.GetBool("Diving"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RespawnPutsThePlayerUprightFacingRightWithFullHealth(bool facingRight)
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        if (!facingRight)
        {
            p.MoveLeft();
        }
        // Taken after the turn to the left, so it may hold a mirrored, negative X scale. The
        // respawned player must have the same size with a positive sign, hence the `Abs` below.
        var scaleBefore = p.Transform.LocalScale;
        p.Kill();
        // Tips the body by one radian, so that the check for an upright player has something to
        // undo.
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        scene.StepSeconds(1f);
        p.RespawnAt(new Vector3(3f, 0.475f, 0f));
        Assert.Equal(Quaternion.Identity, p.Transform.Rotation);
        Assert.True(p.isFacingRight);
        Assert.Equal(MathF.Abs(scaleBefore.X), p.Transform.LocalScale.X);
        Assert.False(p.IsDead);
        Assert.Equal(p.MaxHealth, p.Health);
        Assert.True(p.controller!.HandleCollisions);
        Assert.True(p.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(new Vector3(3f, 0.475f, 0f), p.Transform.Position);
        Assert.False(p.Animator!.GetBool("Die"));
    }

    [Fact]
    public void ARespawnedPlayerStandsStillWhateverTheDeadBodysFall()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        p.Kill();
        // Two seconds of falling through everything, as the kill routine waits.
        scene.StepSeconds(2f);
        Assert.True(p.controller!.Velocity.Y < -20f, $"the dead body falls: {p.controller.Velocity}");
        // If the fall's speed were kept, one frame at 20 units a second would move the player
        // about 0.33 down, from 1 to 0.67. The limit of 0.99 further down leaves room only for a
        // frame of gravity from rest.
        p.RespawnAt(new Vector3(3f, 1f, 0f));
        Assert.Equal(Vector2.Zero, p.controller.Velocity);
        scene.Step();
        // One frame of gravity from standing still, not a plunge at the body's speed.
        Assert.True(p.Transform.Position.Y > 0.99f, $"respawned at (3, 1), a frame later at {p.Transform.Position}");
        Assert.True(scene.Runner.StepUntil(() => p.controller.State.IsGrounded, 60), "it lands on the floor below");
        scene.Step(5);
        Assert.Equal(3f, p.Transform.Position.X, 3);
        Assert.True(p.controller.Velocity.Length() < 1e-3f, $"standing still: {p.controller.Velocity}");
    }
}
