using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Frontend;

/// <summary>Keeps an interface element turning about the axis into the screen, counter-clockwise for a positive speed; stops with game time.</summary>
public sealed class RotateUI : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed = 10f;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0f, 0f, speed * Time.DeltaTime), Space.Self);
    }
}
