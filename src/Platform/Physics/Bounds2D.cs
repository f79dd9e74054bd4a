using System.Numerics;

namespace MarblePeakRun.Platform.Physics;

/// <summary>An axis-aligned box: centre and half-extents, in world units.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    public Vector2 Size => Extents * 2f;

    public Vector2 Min => Center - Extents;

    public Vector2 Max => Center + Extents;

    public float Left => Center.X - Extents.X;

    public float Right => Center.X + Extents.X;

    public float Bottom => Center.Y - Extents.Y;

    public float Top => Center.Y + Extents.Y;

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    /// <summary>Overlap with positive area (touching edges do not count).</summary>
    public bool Overlaps(in Bounds2D o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
}
