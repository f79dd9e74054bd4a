using System.Numerics;

namespace MarblePeakRun.Tests.Game;

/// <summary>Leaning walls and slopes, built from slanted surfaces next to a box floor.</summary>
public class ControllerSlopeTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A grounded 1×1 character whose right edge is gap short of x = 0, on a floor with its top at 0.</summary>
    private static (MovementScene Scene, MarblePeakRun.Game.Movement.CharacterController2D Controller) Grounded(Action<MovementScene> surfaces, float gap)
    {
        var s = new MovementScene();
        s.Floor(-10, 10);
        surfaces(s);
        var c = s.Character(new Vector2(-0.5f - gap, 0.5f));
        s.Step();
        Assert.True(c.State.IsGrounded);
        return (s, c);
    }

    [Theory]
    [InlineData(89.5f)]
    [InlineData(89.7f)]
    [InlineData(90.3f)]
    [InlineData(90.49f)]
    public void AWallWithinHalfADegreeOfVerticalStopsTheBoxAtTheWallWithTheSideFlag(float degrees)
    {
        // The wall's face passes through (0, 0.02), the height of the lowest sideways ray.
        var (s, c) = Grounded(k => k.Surfaces.Incline(new Vector2(0f, 0.02f), degrees, 5f, "Wall"), 0.05f);

        c.SetHorizontalForce(6f);
        s.Step();

        Assert.True(c.State.IsCollidingRight);
        // The nearest of the eight hits decides; over the box height a half-degree lean moves the face < 0.01.
        Assert.Equal(0f, c.Transform.Position.X + 0.5f, 1);
        Assert.InRange(c.Transform.Position.X + 0.5f, -0.01f, 0.0001f);
    }

    [Theory]
    [InlineData(89.5f)]
    [InlineData(90.49f)]
    public void ALeftWallWithinHalfADegreeOfVerticalStopsTheBoxWithTheLeftFlag(float degrees)
    {
        var s = new MovementScene();
        s.Floor(-10, 10);
        // Drawn top to bottom so it faces right; the lean mirrors the right-hand case.
        float r = degrees * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var p = new Vector2(0f, 0.02f);
        s.Surfaces.Add(p + new Vector2(-along.X, along.Y) * 5f, p - new Vector2(-along.X, along.Y) * 5f, "Wall");
        var c = s.Character(new Vector2(0.55f, 0.5f));
        s.Step();

        c.SetHorizontalForce(-6f);
        s.Step();

        Assert.True(c.State.IsCollidingLeft);
        Assert.InRange(c.Transform.Position.X - 0.5f, -0.0001f, 0.01f);
    }

    [Theory]
    [InlineData(31f)]
    [InlineData(45f)]
    [InlineData(75f)]
    [InlineData(89.4f)]
    [InlineData(90.6f)]
    public void ASlopeSteeperThanTheLimitStopsTheHorizontalMoveAndSetsNoFlag(float degrees)
    {
        var (s, c) = Grounded(k => k.Surfaces.Incline(new Vector2(0f, 0f), degrees, 5f), 0.05f);
        float x = c.Transform.Position.X;

        c.SetHorizontalForce(6f);
        s.Step();

        Assert.Equal(x, c.Transform.Position.X);
        Assert.Equal(0f, c.Velocity.X);
        Assert.False(c.State.IsCollidingRight);
        Assert.False(c.State.IsCollidingLeft);
        Assert.False(c.State.IsMovingUpSlope);
    }

    [Fact]
    public void ARaisedSlopeLimitLetsTheBoxClimbASlopeTheDefaultRefuses()
    {
        var (s, c) = Grounded(k => k.Surfaces.Incline(new Vector2(0f, 0f), 40f, 5f), 0.02f);
        c.DefaultParameters.SlopeLimit = 45f;

        c.SetHorizontalForce(6f);
        s.Step();

        Assert.True(c.State.IsMovingUpSlope);
        Assert.True(c.Transform.Position.Y > 0.5f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(29.9f)]
    public void WalkingUpAWalkableSlopeRisesByItsTangentTimesTheHorizontalMove(float degrees)
    {
        var (s, c) = Grounded(k => k.Surfaces.Incline(new Vector2(0f, 0f), degrees, 5f), 0.02f);
        var p = c.Transform.Position;

        c.SetHorizontalForce(6f);
        s.Step();

        var moved = c.Transform.Position - p;
        // The wanted 0.1, less the skin the slope step takes off.
        Assert.Equal(6f * Frame - 0.02f, moved.X, 5);
        Assert.Equal(MathF.Tan(degrees * MathF.PI / 180f) * moved.X, moved.Y, 5);
        Assert.True(c.State.IsMovingUpSlope);
        Assert.True(c.State.IsCollidingBelow);
        // The move points up, so no downward pass ran: not grounded on the way up.
        Assert.False(c.State.IsGrounded);
        Assert.False(c.CanJump);
    }

    [Fact]
    public void RunningUpALongSlopeKeepsTheBoxOnItAndClimbs()
    {
        var (s, c) = Grounded(k => k.Surfaces.Incline(new Vector2(0f, 0f), 20f, 20f), 0.02f);
        float tan = MathF.Tan(20f * MathF.PI / 180f);
        for (int f = 0; f < 90; f++)
        {
            c.SetHorizontalForce(4f);
            s.Step();
            float right = c.Transform.Position.X + 0.5f;
            float bottom = c.Transform.Position.Y - 0.5f;
            // The bottom-right corner never sinks into the slope.
            Assert.True(bottom >= tan * right - 0.03f, $"frame {f}: corner ({right}, {bottom}) below the slope");
        }
        Assert.True(c.Transform.Position.X > 3f);
        Assert.True(c.Transform.Position.Y - 0.5f > tan * (c.Transform.Position.X - 0.5f) - 0.03f);
    }

    [Fact]
    public void WalkingDownASlopeKeepsTheBoxOnItWithNoVerticalSpeed()
    {
        var s = new MovementScene();
        // Falls to the right at 20° from (0, 5).
        s.Surfaces.Incline(new Vector2(0f, 5f), -20f, 30f, "Down");
        float tan = MathF.Tan(20f * MathF.PI / 180f);
        var c = s.Character(new Vector2(0f, 6f));
        Assert.True(s.Runner.StepUntil(() => c.State.IsGrounded, 120));
        s.Step(5);

        float y0 = c.Transform.Position.Y;
        float x0 = c.Transform.Position.X;
        for (int f = 0; f < 60; f++)
        {
            c.SetHorizontalForce(3f);
            s.Step();
            Assert.True(c.State.IsMovingDownSlope, $"frame {f}");
            Assert.True(c.State.IsGrounded, $"frame {f}");
            Assert.Equal(0f, c.Velocity.Y);
            Assert.Equal(20f, c.State.SlopeAngle, 2);
        }
        float dx = c.Transform.Position.X - x0;
        Assert.Equal(3f, dx, 1);
        // It went down the slope by the slope's drop, not by free fall.
        Assert.Equal(y0 - tan * dx, c.Transform.Position.Y, 2);
    }

    [Fact]
    public void StandingStillOnASlopeThatFallsToTheRightCountsAsMovingDownIt()
    {
        var s = new MovementScene();
        s.Surfaces.Incline(new Vector2(0f, 5f), -20f, 30f, "Down");
        var c = s.Character(new Vector2(0f, 6f));
        Assert.True(s.Runner.StepUntil(() => c.State.IsGrounded, 120));
        float y = c.Transform.Position.Y;

        s.Step(30);

        Assert.True(c.State.IsMovingDownSlope);
        Assert.Equal(y, c.Transform.Position.Y, 3);
        Assert.Equal(0f, c.Velocity.Y);
    }
}
