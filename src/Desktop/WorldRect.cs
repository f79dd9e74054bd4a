using System.Numerics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Desktop;

/// <summary>An axis-aligned rectangle of the world (y up).</summary>
public readonly record struct WorldRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool Overlaps(float minX, float minY, float maxX, float maxY) =>
        maxX >= MinX && minX <= MaxX && maxY >= MinY && minY <= MaxY;

    /// <summary>What the camera sees for a view of the given aspect (width over height).</summary>
    public static WorldRect OfCamera(Camera camera, float aspect)
    {
        var p = camera.Transform.Position;
        float halfH = camera.OrthographicSize;
        float halfW = halfH * aspect;
        return new WorldRect(p.X - halfW, p.Y - halfH, p.X + halfW, p.Y + halfH);
    }

    public static WorldRect Around(Vector2 centre, float halfWidth, float halfHeight) =>
        new(centre.X - halfWidth, centre.Y - halfHeight, centre.X + halfWidth, centre.Y + halfHeight);
}
