/*
 * Checks how key presses and touch calls turn into the player's speed, facing, jumps, animator
 * values and landing effects. Each test builds its own PlayerScene, sets input, steps frames and
 * compares the results. The expected running speeds follow v += (8 - v) * rate / 60 per frame,
 * with a rate of 10 when the previous move ended grounded and 5 when it ended in the air. These
 * sums hold only for the scene's default frame of 1/60 second.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game;

public class PlayerSteeringTests
{
    // One frame of ground steering from standing: 8 × 10/60.
    private const float FirstGroundFrame = 8f * 10f / 60f;

    [Theory]
    [InlineData(true, false, FirstGroundFrame, true)]
    [InlineData(false, true, -FirstGroundFrame, false)]
    [InlineData(true, true, FirstGroundFrame, true)] // right wins
    [InlineData(false, false, 0f, true)]
    public void ArrowKeysSteerWithTheGroundResponsivenessAndTurn(bool right, bool left, float expectedVx, bool facingRight)
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        scene.Input.SetKey(Key.Right, right);
        scene.Input.SetKey(Key.Left, left);
        scene.Step();
        Assert.Equal(expectedVx, p.controller!.Velocity.X, 3);
        Assert.Equal(facingRight, p.isFacingRight);
        // Turning mirrors the object through the sign of its X scale and must leave Y alone. With
        // no key pressed the player keeps facing right, as it started.
        Assert.Equal(facingRight ? 1f : -1f, p.Transform.LocalScale.X);
        Assert.Equal(1f, p.Transform.LocalScale.Y);
    }

    [Fact]
    public void RunningApproachesTheMaximumSpeedByTheLerpRule()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        scene.Input.SetKey(Key.Right, true);
        float v = 0f;
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
            // Each frame closes a sixth of the gap to 8: 1.333, then 1.333 + 6.667 / 6 = 2.444.
            // After 30 frames about 0.03 is still missing, which the two further seconds close.
            v += (8f - v) * (10f / 60f);
            Assert.Equal(v, p.controller!.Velocity.X, 2);
        }
        scene.StepSeconds(2f);
        Assert.Equal(8f, p.controller!.Velocity.X, 2);
    }

    [Fact]
    public void AJumpWhileRunningRestartsTheRunFromZeroThenRecoversWithTheAirResponsiveness()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        scene.Input.SetKey(Key.Right, true);
        scene.StepSeconds(2f);
        Assert.Equal(8f, p.controller!.Velocity.X, 2);

        scene.Input.SetKey(Key.Space, true);
        scene.Step();
        // The jump cleared the horizontal speed; the last move ended grounded, so the ground rate applies.
        Assert.Equal(FirstGroundFrame, p.controller.Velocity.X, 3);
        Assert.True(p.controller.Velocity.Y > 10f);
        Assert.False(p.controller.State.IsGrounded);

        float v = p.controller.Velocity.X;
        scene.Step();
        // In the air the rate halves: from 1.333 the speed grows by 6.667 * 5 / 60 = 0.556 to
        // 1.889.
        v += (8f - v) * (5f / 60f);
        Assert.Equal(v, p.controller.Velocity.X, 3);
    }

    [Fact]
    public void HoldingSpaceJumpsOnceAndSpaceInTheAirDoesNothing()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        scene.Input.SetKey(Key.Space, true);
        scene.Step();
        float vy = p.controller!.Velocity.Y;
        Assert.True(vy > 10f);
        scene.Step();
        Assert.True(p.controller.Velocity.Y < vy, "held space must not jump again");
        // One frame with the key up makes the next SetKey a fresh press, so only being in the air
        // can stop that jump.
        scene.Input.SetKey(Key.Space, false);
        scene.Step();
        float before = p.controller.Velocity.Y;
        scene.Input.SetKey(Key.Space, true);
        scene.Step();
        Assert.True(p.controller.Velocity.Y < before, "no jump in the air");
    }

    [Fact]
    public void OnTheTouchControlsTheKeyboardIsNotReadAtAll()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer(pl => pl.isMobile = true);
        // The template test shoots with D after this same call and wait, so an unchanged shot
        // count below shows that the key was ignored, not that the player was unable to shoot.
        p.GetFlower();
        scene.StepSeconds(1.1f);
        int shots = scene.ShotsCreated;
        scene.Input.SetKey(Key.Right, true);
        scene.Input.SetKey(Key.Space, true);
        scene.Input.SetKey(Key.D, true);
        scene.StepSeconds(1f);
        Assert.Equal(0f, p.controller!.Velocity.X, 3);
        Assert.True(p.controller.State.IsGrounded);
        Assert.Equal(shots, scene.ShotsCreated);
        Assert.True(p.isFacingRight);
    }

    [Fact]
    public void TouchButtonsSteerTurnStopAndJump()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer(pl => pl.isMobile = true);
        p.MoveLeft();
        Assert.False(p.isFacingRight);
        Assert.Equal(-1f, p.currentSpeed);
        scene.Step();
        Assert.Equal(-FirstGroundFrame, p.controller!.Velocity.X, 3);
        // A repeated MoveLeft must keep the facing; a plain toggle would turn the player back to
        // the right.
        p.MoveLeft();
        Assert.False(p.isFacingRight);
        p.MoveRight();
        Assert.True(p.isFacingRight);
        p.Stop();
        Assert.Equal(0f, p.currentSpeed);
        // The touch calls act at once, so the velocity is checked before a frame runs. After the
        // step the player is in the air, and StartJump must leave the velocity exactly as it was.
        p.StartJump();
        Assert.True(p.controller.Velocity.Y > 10f);
        scene.Step();
        float vy = p.controller.Velocity.Y;
        p.StartJump();
        Assert.Equal(vy, p.controller.Velocity.Y);
    }

    [Fact]
    public void TheAnimatorGetsGroundedSpeedAndDiving()
    {
        var scene = new PlayerScene();
        var p = scene.StandingPlayer();
        scene.Input.SetKey(Key.Left, true);
        scene.StepSeconds(0.5f);
        Assert.True(p.Animator!.GetBool("Grounded"));
        // The parameter is the share of the top speed without its sign: after 30 frames to the
        // left the velocity is about -7.97 and Speed about 0.996.
        Assert.Equal(MathF.Abs(p.controller!.Velocity.X) / 8f, p.Animator.GetFloat("Speed"), 4);
        Assert.False(p.Animator.GetBool("Diving"));
        scene.Input.SetKey(Key.Space, true);
        // The jump frame still starts out grounded, so the parameter is checked after a second
        // frame.
        scene.Step(2);
        Assert.False(p.Animator.GetBool("Grounded"));
    }

    [Fact]
    public void TheLandingEffectAppearsOncePerLandingAtTheFeet()
    {
        var scene = new PlayerScene();
        scene.Floor(-5, 5);
        var p = scene.CreatePlayer(new Vector2(0f, 3f));
        scene.StepSeconds(1f);
        Assert.True(p.controller!.State.IsGrounded);
        Assert.Equal(1, scene.LandingEffects);
        scene.StepSeconds(1f);
        Assert.Equal(1, scene.LandingEffects);

        scene.Input.SetKey(Key.Space, true);
        scene.Step();
        scene.Input.SetKey(Key.Space, false);
        scene.StepSeconds(2f);
        Assert.Equal(2, scene.LandingEffects);
    }

    [Fact]
    public void TheLandingEffectIsCreatedAtTheControllersBottomPosition()
    {
        var scene = new PlayerScene();
        scene.Floor(-5, 5);
        Vector3? at = null;
        // Replaces the counting template with one whose objects can be found by the name Dust,
        // because this test needs a position and not a count.
        var p = scene.CreatePlayer(new Vector2(0f, 2f), pl =>
            pl.TouchTheGroundEffect = MarblePeakRun.Platform.Content.Template.FromCode("Dust", o => { }));
        var dustTemplate = p.TouchTheGroundEffect!;
        scene.StepSeconds(1f);
        foreach (var o in scene.Engine.Objects)
        {
            if (o.Name == "Dust")
            {
                at = o.Transform.Position;
            }
        }
        Assert.NotNull(at);
        Assert.Equal(0f, at!.Value.X, 3);
        // One decimal is enough to tell the feet from the centre: a standing player's centre is
        // near y = 0.475, which would round to 0.5 and fail.
        Assert.Equal(0f, at.Value.Y, 1);
        Assert.NotNull(dustTemplate);
    }
}
