/*
 * Runs a CharacterController2D through flat-ground and straight-wall situations, frame by frame,
 * and checks position, velocity and collision flags. A test lays floors and blocks in a
 * MovementScene, adds the character and usually takes one Step first, because grounded state
 * exists only after a frame has been processed. Forces and jumps change the velocity at once, and
 * the next Step turns it into movement. After an uncapped move, the velocity reports the
 * displacement really made, which is why a blocked character reads about zero.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;

namespace MarblePeakRun.Tests.Game;

/// <summary>The controller on flat ground and against straight walls: gravity, jumps, steering, caps.</summary>
public class ControllerGroundTests
{
    /// <summary>
    /// Has to equal the default frame time of MovementScene, since expected speeds and distances
    /// are worked out from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// At 0.1 s a frame, gravity alone adds 2.5 of downward speed each time, so the floor has to
    /// cancel it in every frame. The checks sit inside the loop to catch a grounded flag that drops
    /// out for a single frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void StandingOnFlatGroundStaysGroundedWithoutBuildingUpFallSpeed(float frameTime)
    {
        var s = new MovementScene(frameTime);
        s.Floor(-5, 5);
        var c = s.Character(new Vector2(0.5f, 0.5f));

        for (int f = 0; f < 120; f++)
        {
            s.Step();
            Assert.True(c.State.IsGrounded, $"frame {f}");
            Assert.True(c.State.IsCollidingBelow, $"frame {f}");
            Assert.InRange(c.Velocity.Y, -1e-3f, 1e-3f);
        }
        Assert.Equal(0.5f, c.Transform.Position.Y, 4);
        Assert.Equal("Floor0", c.StandingOn?.Name);
    }

    [Fact]
    public void FallingOntoGroundLandsWithTheBoxBottomOnTheFloor()
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        var c = s.Character(new Vector2(0f, 4f));

        // The box bottom falls 3.5 units, which takes about 0.53 s or 32 frames, so 120 leaves
        // ample room.
        Assert.True(s.Runner.StepUntil(() => c.State.IsGrounded, 120));
        Assert.Equal(0.5f, c.Transform.Position.Y, 3);
        Assert.False(c.State.IsCollidingLeft || c.State.IsCollidingRight || c.State.IsCollidingAbove);
    }

    [Fact]
    public void AJumpSetsTwelveUpAndDropsTheRunningSpeedToZero()
    {
        var s = new MovementScene();
        s.Floor(-5, 50);
        var c = s.Character(new Vector2(0.5f, 0.5f));
        s.Step();
        c.SetHorizontalForce(6f);
        s.Step();
        Assert.True(c.CanJump);
        float x = c.Transform.Position.X;

        c.Jump();
        // Checked before any Step, because Jump writes the velocity immediately and the next frame
        // already takes gravity off it.
        Assert.Equal(new Vector2(0f, 12f), c.Velocity);

        s.Step();
        Assert.Equal(x, c.Transform.Position.X, 5);
        // The velocity is the displacement actually made: 12 less one frame of gravity.
        Assert.Equal(12f - 25f * Frame, c.Velocity.Y, 3);
        Assert.False(c.State.IsGrounded);
    }

    [Fact]
    public void AJumpFromTheGroundPeaksNearTheHeightTheDefaultsGive()
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        var c = s.Character(new Vector2(0.5f, 0.5f));
        s.Step();
        c.Jump();
        float top = 0f;
        // The whole flight lasts about 2 × 12 / 25 = 0.96 s, or 58 frames, so 120 frames cover
        // both the peak and the landing.
        for (int f = 0; f < 120; f++)
        {
            s.Step();
            top = MathF.Max(top, c.Transform.Position.Y - 0.5f);
        }
        // v² / 2g = 144 / 50 = 2.88, less a little for the discrete steps.
        Assert.InRange(top, 2.6f, 2.9f);
        Assert.True(c.State.IsGrounded);
        Assert.Equal(0.5f, c.Transform.Position.Y, 3);
    }

    [Fact]
    public void RunningFromStandstillAt60FpsMakesOneAndAThirdUnitsPerSecondAfterOneFrame()
    {
        var s = new MovementScene();
        s.Floor(-5, 50);
        var c = s.Character(new Vector2(0.5f, 0.5f));
        var steering = c.GameObject.AddComponent<TestSteering>();
        // Lets the character settle without steering, so the measured frame starts from rest on
        // the ground.
        s.Step(5);
        float x = c.Transform.Position.X;

        steering.Direction = 1f;
        s.Step();

        // The result is 1.333, a sixth of 8. The same frame already moves with this new speed, so
        // the position changes by 1.333 / 60 = 0.022.
        Assert.Equal(8f * 10f / 60f, c.Velocity.X, 3);
        Assert.Equal(x + 8f * 10f / 60f * Frame, c.Transform.Position.X, 5);
        Assert.True(c.State.IsGrounded);
    }

    /// <summary>
    /// The three flags give CanJump on the ground, one frame after a jump, and 16 frames after it.
    /// Only CanJumpAnywhere changes between the last two, when the jump timer runs out in the air.
    /// </summary>
    [Theory]
    [InlineData(JumpBehaviour.CanJumpOnGround, true, false, false)]
    [InlineData(JumpBehaviour.CanJumpAnywhere, true, false, true)]
    [InlineData(JumpBehaviour.CannotJump, false, false, false)]
    public void JumpPermissionFollowsTheRestriction(JumpBehaviour rule, bool onGround, bool justAfterJumpInAir, bool laterInAir)
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        var c = s.Character(new Vector2(0.5f, 0.5f), setup: k => k.DefaultParameters.JumpRestrictions = rule);
        s.Step();
        Assert.Equal(onGround, c.CanJump);

        // Jump does not consult CanJump: the character is airborne further down even in the
        // CannotJump row. Callers have to ask for permission first.
        c.Jump();
        s.Step();
        Assert.Equal(justAfterJumpInAir, c.CanJump);

        // JumpFrequency is 0.25 s: 15 frames at 60 fps have run it down (it is still rising then).
        s.Step(15);
        Assert.False(c.State.IsGrounded);
        Assert.Equal(laterInAir, c.CanJump);
    }

    /// <summary>
    /// SetVerticalForce replaces the 12 of the jump with -1, so the character is grounded again one
    /// frame later. Being on the ground then outweighs the 0.25 s timer, which has barely started.
    /// </summary>
    [Fact]
    public void OnTheGroundAJumpIsAllowedAgainAtOnceHoweverRecentTheLast()
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        var c = s.Character(new Vector2(0.5f, 0.5f));
        s.Step();
        c.Jump();
        // Push it straight back down onto the floor within the jump timer.
        c.SetVerticalForce(-1f);
        s.Step();
        Assert.True(c.State.IsGrounded);
        Assert.True(c.CanJump);
    }

    [Fact]
    public void TheSpeedCapBoundsOnlyRightwardAndUpwardSpeed()
    {
        var s = new MovementScene();
        s.Floor(-50, 50);
        var c = s.Character(new Vector2(0.5f, 0.5f), setup: k => k.DefaultParameters.MaxVelocity = new Vector2(2f, 3f));
        s.Step();

        c.SetHorizontalForce(10f);
        float x = c.Transform.Position.X;
        s.Step();
        // The whole move is made; only the velocity kept for the next frame is capped.
        Assert.Equal(x + 10f * Frame, c.Transform.Position.X, 4);
        // Compared exactly because the value is the limit itself; the leftward speed below gets a
        // tolerance because it is worked out from the distance moved.
        Assert.Equal(2f, c.Velocity.X);

        // Leftward speed is below the limit of 2 as a signed number, so the cap leaves -10 alone.
        c.SetHorizontalForce(-10f);
        s.Step();
        Assert.Equal(-10f, c.Velocity.X, 3);

        c.Jump();
        s.Step();
        Assert.Equal(3f, c.Velocity.Y);
    }

    /// <summary>
    /// There is no floor, so 120 frames of gravity give 25 × 2 = 50 downward, far beyond the limit
    /// of 1 set for both axes.
    /// </summary>
    [Fact]
    public void FallingSpeedKeepsGrowingWithGravity()
    {
        var s = new MovementScene();
        var c = s.Character(new Vector2(0f, 0f), setup: k => k.DefaultParameters.MaxVelocity = new Vector2(1f, 1f));
        s.Step(120);
        Assert.Equal(-25f * 2f, c.Velocity.Y, 1);
    }

    /// <summary>
    /// A paused frame has zero length, and dividing its zero displacement by that time would give
    /// NaN. The velocity set before the pause must come through untouched, without gravity either.
    /// </summary>
    [Fact]
    public void APausedFrameMovesNothingAndKeepsTheVelocity()
    {
        var s = new MovementScene();
        var c = s.Character(new Vector2(0f, 5f));
        s.Step();
        c.SetHorizontalForce(3f);
        c.SetVerticalForce(5f);
        var p = c.Transform.Position;

        s.Engine.Time.TimeScale = 0f;
        s.Step(3);

        Assert.Equal(p, c.Transform.Position);
        Assert.Equal(new Vector2(3f, 5f), c.Velocity);
        Assert.Equal(Vector3.Zero, c.PlatformVelocity);
    }

    /// <summary>
    /// At speed 6 a frame covers 0.1 units. The 0.5 gap takes several frames to close, while the
    /// 0.05 gap is shorter than the very first move, which has to be cut short.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    [InlineData(1f, 0.05f)]
    [InlineData(-1f, 0.05f)]
    public void WalkingIntoAStraightWallStopsWithTheBoxEdgeOnTheWallAndTheSideFlag(float dir, float gap)
    {
        var s = new MovementScene();
        s.Floor(-10, 10);
        // Walls with faces at x = 3 and x = -3.
        s.Block(3.5f, 1.5f, 1, 3, "WallRight");
        s.Block(-3.5f, 1.5f, 1, 3, "WallLeft");
        var c = s.Character(new Vector2(dir * (3f - 0.4f - gap), 0.5f), new Vector2(0.8f, 1f));
        s.Step();

        for (int f = 0; f < 30; f++)
        {
            // Set again in each frame because the wall brings the kept velocity down to zero,
            // which would end the push.
            c.SetHorizontalForce(6f * dir);
            s.Step();
        }

        float edge = c.Transform.Position.X + dir * 0.4f;
        Assert.Equal(3f * dir, edge, 4);
        Assert.Equal(dir > 0, c.State.IsCollidingRight);
        Assert.Equal(dir < 0, c.State.IsCollidingLeft);
        Assert.True(c.State.IsGrounded);
        // Steered at 6 but held by the wall: the velocity is the displacement made.
        Assert.Equal(0f, c.Velocity.X, 4);
    }

    /// <summary>
    /// Sweeps 18 speeds up to 29.9 and eight starting points, so the box meets the wall after many
    /// different remainders of a move. At the top speed a frame covers almost half a unit.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void RunningIntoAWallAtAnySpeedNeverLeavesTheBoxInsideIt(float dir)
    {
        for (float speed = 1f; speed < 30f; speed += 1.7f)
        {
            for (float start = 0f; start < 1f; start += 0.137f)
            {
                var s = new MovementScene();
                s.Floor(-10, 10);
                s.Block(3.5f, 1.5f, 1, 3);
                s.Block(-3.5f, 1.5f, 1, 3);
                var c = s.Character(new Vector2(start * dir, 0.5f), new Vector2(0.8f, 1f));
                for (int f = 0; f < 120; f++)
                {
                    c.SetHorizontalForce(speed * dir);
                    s.Step();
                    // Positive on either side when the box edge has passed the wall face; zero
                    // means just touching.
                    float inside = dir > 0 ? c.Transform.Position.X + 0.4f - 3f : -3f - (c.Transform.Position.X - 0.4f);
                    Assert.True(inside < 1e-4f, $"speed {speed}, start {start}, frame {f}: {inside} inside the wall");
                }
            }
        }
    }

    /// <summary>
    /// The box edge starts at 3.1 against a face at 3. There is no settling frame, so the first
    /// Step must already undo the overlap, both at rest and with steering of up to 0.2 units a
    /// frame pushing inward.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 3f)]
    [InlineData(1f, 12f)]
    [InlineData(-1f, 0f)]
    [InlineData(-1f, 3f)]
    [InlineData(-1f, 12f)]
    public void ABoxThatOverlapsAWallIsPutBackOnTheWallFaceEvenWhileSteeringIntoIt(float dir, float speed)
    {
        var s = new MovementScene();
        s.Floor(-10, 10);
        s.Block(3.5f, 1.5f, 1, 3, "WallRight");
        s.Block(-3.5f, 1.5f, 1, 3, "WallLeft");
        // 0.1 inside the wall, as a push by something else would leave it.
        var c = s.Character(new Vector2(dir * 2.7f, 0.5f), new Vector2(0.8f, 1f));

        for (int f = 0; f < 5; f++)
        {
            c.SetHorizontalForce(speed * dir);
            s.Step();
            float edge = c.Transform.Position.X + dir * 0.4f;
            Assert.Equal(3f * dir, edge, 4);
        }
    }

    /// <summary>
    /// The ceiling's underside is at 2 and the box top starts at 1. A free jump would lift it by
    /// nearly 2.9, so contact is certain.
    /// </summary>
    [Fact]
    public void ACeilingStopsAJumpWithTheBoxTopUnderIt()
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        s.Block(0.5f, 2.5f, 3, 1, "Ceiling");
        var c = s.Character(new Vector2(0.5f, 0.5f));
        s.Step();
        c.Jump();
        bool hit = false;
        // Stops on the first frame that reports contact, because the position and flag are only
        // meant to agree in that frame.
        for (int f = 0; f < 60 && !hit; f++)
        {
            s.Step();
            hit = c.State.IsCollidingAbove;
        }
        Assert.True(hit);
        Assert.Equal(2f, c.Transform.Position.Y + 0.5f, 4);
        Assert.Null(c.StandingOn);
    }

    [Fact]
    public void WithCollisionsOffItFallsThroughFloorsAndSetsNoFlag()
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        s.Floor(-5, 5, top: -3f);
        var c = s.Character(new Vector2(0.5f, 0.5f));
        s.Step();
        Assert.True(c.State.IsGrounded);

        // The character is grounded at this point, so the loop also proves that flags from the
        // last colliding frame are cleared.
        c.HandleCollisions = false;
        for (int f = 0; f < 90; f++)
        {
            s.Step();
            Assert.False(c.State.HasCollisions || c.State.IsGrounded, $"frame {f}");
        }
        Assert.True(c.Transform.Position.Y < -5f);

        c.HandleCollisions = true;
        // Ninety frames of free fall have built up about 37.5 of downward speed, which is removed
        // before the character is put back on the upper floor.
        c.SetVerticalForce(0f);
        c.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        s.Step(2);
        Assert.True(c.State.IsGrounded);
    }

    /// <summary>
    /// Unmirrored, the box reaches from the position to 0.5 right of it; mirrored, it would end at
    /// the position. Stopping at x = 2.5 rather than 3 shows that the rays use the scale from
    /// creation.
    /// </summary>
    [Fact]
    public void TheRayGeometryKeepsTheScaleCapturedAtCreation()
    {
        var s = new MovementScene();
        s.Floor(-10, 10);
        s.Block(3.5f, 1.5f, 1, 3, "Wall");
        // A 0.5 wide box whose centre sits 0.25 right of the object's position.
        var c = s.Character(new Vector2(0f, 0.5f), new Vector2(0.5f, 1f), offset: new Vector2(0.25f, 0f));
        c.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        for (int f = 0; f < 60; f++)
        {
            c.SetHorizontalForce(4f);
            s.Step();
        }

        // The rays still see the box right of the position: it stops with position + 0.5 at the wall.
        Assert.Equal(2.5f, c.Transform.Position.X, 3);
        Assert.True(c.State.IsCollidingRight);
        // The published box follows the live scale.
        Assert.Equal(new Vector3(2.25f, 0f, 0f), c.BottomPosition);
        Assert.Equal(new Vector3(-0.5f, 1f, 0f), c.ColliderSize);
    }

    /// <summary>
    /// The controller reports the missing collider and disables itself, so gravity does not move
    /// the object over the ten frames and no exception reaches the engine.
    /// </summary>
    [Fact]
    public void AControllerWithoutABoxColliderSaysSoOnceAndStaysWhereItIs()
    {
        var s = new MovementScene();
        var o = s.Engine.CreateObject("Boxless");
        o.Transform.Position = new Vector3(1f, 2f, 0f);
        var c = o.AddComponent<CharacterController2D>();

        s.Step(10);

        Assert.True(s.Engine.Log.Contains("CharacterController2D on 'Boxless' needs a BoxCollider2D"));
        Assert.Equal(new Vector3(1f, 2f, 0f), o.Transform.Position);
        Assert.False(c.Enabled);
        Assert.Null(s.Engine.LastError);
    }

    /// <summary>
    /// No frame passes, so the velocity shows only what the calls do. The single-axis Set calls
    /// replace and the single-axis Add calls add, giving (4, 6). For whole vectors, SetForce adds
    /// (1, -1) to reach (5, 5), and AddForce replaces that with (-2, 7).
    /// </summary>
    [Fact]
    public void ForceOperationsAddOrReplaceAsNamed()
    {
        var s = new MovementScene();
        var c = s.Character(Vector2.Zero);
        c.SetHorizontalForce(1f);
        c.SetVerticalForce(2f);
        c.AddHorizontalForce(3f);
        c.AddVerticalForce(4f);
        Assert.Equal(new Vector2(4f, 6f), c.Velocity);
        c.SetForce(new Vector2(1f, -1f));
        Assert.Equal(new Vector2(5f, 5f), c.Velocity);
        c.AddForce(new Vector2(-2f, 7f));
        Assert.Equal(new Vector2(-2f, 7f), c.Velocity);
    }
}
