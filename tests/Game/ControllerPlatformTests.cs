/*
 * Checks how the character controller treats the object under its feet: being carried by it,
 * picking it among several, and notifying it. Most tests start from OnPlatform, which puts a
 * character on a block and hands back the list its NotificationRecorder writes to. The scene is
 * then stepped, because StandingOn, PlatformVelocity and the notifications are results of earlier
 * frames. Tests that look at one phase clear the log first, so that only later messages are
 * compared.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Game;

/// <summary>Riding what the character stands on, choosing it, and telling it so.</summary>
public class ControllerPlatformTests
{
    private const float Frame = 1f / 60f;

    private static (MovementScene Scene, SceneObject Platform, CharacterController2D Controller, List<string> Log) OnPlatform()
    {
        // The block is centred at y -0.5 and is 1 high, so its top is at 0 and a box with half
        // height 0.5 starts exactly on it.
        var s = new MovementScene();
        var platform = s.Block(0f, -0.5f, 4f, 1f, "Platform");
        var log = new List<string>();
        platform.AddComponent<NotificationRecorder>().Received = log;
        var c = s.Character(new Vector2(0f, 0.5f));
        return (s, platform, c, log);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0.05f)]
    [InlineData(0f, -0.05f)]
    [InlineData(0.07f, 0.03f)]
    public void AMovingFloorCarriesTheBoxByItsDisplacement(float dx, float dy)
    {
        var (s, platform, c, _) = OnPlatform();
        s.Step(3);
        var start = c.Transform.Position;
        // The hook moves the floor before each step, after three steps have made it the surface
        // stood on. With dx 0.1, ten frames carry the box 1 unit and PlatformVelocity.X is 0.1 /
        // (1/60) = 6.
        s.Runner.BeforeFrame = _ => platform.Transform.Position += new Vector3(dx, dy, 0f);

        s.Step(10);

        var moved = c.Transform.Position - start;
        Assert.Equal(10 * dx, moved.X, 4);
        Assert.Equal(10 * dy, moved.Y, 4);
        Assert.True(c.State.IsGrounded);
        Assert.Same(platform, c.StandingOn);
        Assert.Equal(dx / Frame, c.PlatformVelocity.X, 2);
        Assert.Equal(dy / Frame, c.PlatformVelocity.Y, 2);
        // The carry is not part of the character's own motion.
        Assert.Equal(0f, c.Velocity.X, 3);
        Assert.InRange(c.Velocity.Y, -1e-3f, 1e-3f);
    }

    [Fact]
    public void ThePlatformHearsEnterThenStayThenExitOnceTheCharacterLeaves()
    {
        var (s, _, c, log) = OnPlatform();
        s.Step(3);
        Assert.Equal(new[] { "Enter Platform", "Stay Platform", "Stay Platform" }, log);

        log.Clear();
        c.Jump();
        s.Step(3);
        Assert.Equal(new[] { "Exit Platform" }, log);
        Assert.Null(c.StandingOn);
        Assert.Equal(Vector3.Zero, c.PlatformVelocity);
    }

    [Fact]
    public void WalkingFromOnePlatformOntoTheNextExitsTheOldAndEntersTheNewInOneFrame()
    {
        var s = new MovementScene();
        var log = new List<string>();
        var a = s.Block(-1f, -0.5f, 2f, 1f, "A");
        var b = s.Block(1f, -0.5f, 2f, 1f, "B");
        a.AddComponent<NotificationRecorder>().Received = log;
        b.AddComponent<NotificationRecorder>().Received = log;
        var c = s.Character(new Vector2(-1f, 0.5f), new Vector2(0.5f, 1f));
        s.Step();
        log.Clear();

        // At speed 3 the box covers 0.05 a frame, so 60 frames allow 3 units, while B begins 1
        // unit from the box's starting centre. The force is set again before each step.
        for (int f = 0; f < 60 && c.StandingOn != b; f++)
        {
            c.SetHorizontalForce(3f);
            s.Step();
        }

        Assert.Same(b, c.StandingOn);
        // Stay messages are filtered out because their number depends on the walking time. The
        // last entry must still be Enter B, so A hears nothing after the change.
        Assert.Equal(new[] { "Exit A", "Enter B" }, log.Where(e => !e.StartsWith("Stay", StringComparison.Ordinal)));
        Assert.Equal("Enter B", log[^1]);
    }

    [Theory]
    [InlineData(0f, 0.1f, "Right")]
    [InlineData(0.1f, 0f, "Left")]
    [InlineData(0f, 0f, "Left")]
    public void LandingAcrossTwoSurfacesStandsOnTheHigherAndOnATieTheLeft(float leftTop, float rightTop, string expected)
    {
        var s = new MovementScene();
        // Each centre lies half a height below the wanted top, and the blocks meet at x = 0, right
        // under the falling box. With tops 0 and 0.1 it rests at 0.1 + 0.5 = 0.6.
        s.Block(-0.5f, leftTop - 0.5f, 1f, 1f, "Left");
        s.Block(0.5f, rightTop - 0.5f, 1f, 1f, "Right");
        var c = s.Character(new Vector2(0f, 3f));

        Assert.True(s.Runner.StepUntil(() => c.State.IsGrounded, 120));

        Assert.Equal(expected, c.StandingOn?.Name);
        Assert.Equal(MathF.Max(leftTop, rightTop) + 0.5f, c.Transform.Position.Y, 3);
    }

    [Fact]
    public void WithCollisionsOffTheLastPlatformKeepsHearingStay()
    {
        var (s, platform, c, log) = OnPlatform();
        s.Step(2);
        c.HandleCollisions = false;
        log.Clear();

        // Under the default gravity of -25, twenty frames drop the box by well over 1 unit, from
        // 0.5 to below the platform's centre, yet StandingOn is not cleared.
        s.Step(20);

        Assert.True(c.Transform.Position.Y < -0.5f);
        Assert.Same(platform, c.StandingOn);
        Assert.Equal(Enumerable.Repeat("Stay Platform", 20), log);
    }

    [Fact]
    public void APlatformDestroyedUnderfootDropsTheCharacterWithoutCarryingIt()
    {
        var (s, platform, c, _) = OnPlatform();
        s.Step(2);
        float x = c.Transform.Position.X;

        s.Engine.Destroy(platform);
        s.Step(30);

        Assert.True(c.Transform.Position.Y < 0f);
        // Compared without a tolerance: even a tiny carry from the destroyed platform would fail
        // here.
        Assert.Equal(x, c.Transform.Position.X);
        Assert.Null(s.Engine.LastError);
    }
}
