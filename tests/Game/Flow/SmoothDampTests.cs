/*
 * Checks CameraController.SmoothDamp on its own, without a scene, stepping it at 60 frames a
 * second. The velocity is passed by reference and carries over from one step to the next, so a
 * caller must keep it between calls.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>The camera's critically damped approach.</summary>
public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0.3f, 1f, 9.8f)]
    [InlineData(0.3f, 0.3f, 5.5f)]
    [InlineData(0f, 0.02f, 9.99f)]
    public void ApproachesTheTargetWithoutPassingIt(float smoothTime, float seconds, float atLeast)
    {
        var p = Vector3.Zero;
        var v = Vector3.Zero;
        var target = new Vector3(10f, 0f, 0f);
        // Seconds become whole frames: 0.3 s is 18 steps, and 0.02 s rounds from 1.2 to a single
        // one.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            var next = CameraController.SmoothDamp(p, target, ref v, smoothTime, 1f / 60f);
            Assert.True(next.X >= p.X && next.X <= 10f, $"step {i}: {p.X} -> {next.X}");
            p = next;
        }
        Assert.True(p.X >= atLeast, $"after {seconds} s only at {p.X}");
    }

    [Fact]
    public void AStepThatWouldOvershootStopsOnTheTargetWithTheVelocityCleared()
    {
        // At 500 units a second one frame would carry far beyond the 0.1 units left.
        var v = new Vector3(500f, 0f, 0f);
        var s = CameraController.SmoothDamp(new Vector3(9.9f, 0f, 0f), new Vector3(10f, 0f, 0f), ref v, 0.3f, 1f / 60f);
        Assert.Equal(new Vector3(10f, 0f, 0f), s);
        Assert.Equal(Vector3.Zero, v);
    }
}
