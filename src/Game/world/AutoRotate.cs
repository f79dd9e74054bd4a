using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>Spins its object at a steady rate (degrees per second about x, y and z).</summary>
public class AutoRotate : Behaviour
{
    public Space RotationSpace = Space.Self;
    public Vector3 RotationSpeed = new(100f, 0f, 0f);

    protected override void Update() => Transform.Rotate(RotationSpeed * Time.DeltaTime, RotationSpace);
}
