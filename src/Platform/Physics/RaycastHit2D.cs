using System.Numerics;

namespace MarblePeakRun.Platform.Physics;

/// <summary>Result of a ray cast. A miss has no collider; test <see cref="Hit"/> or the collider.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public bool Hit => Collider != null;

    public static implicit operator bool(RaycastHit2D h) => h.Collider != null;
}
