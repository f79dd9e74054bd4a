using System.Numerics;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>A rectangle of a texture drawn at <see cref="PixelsPerUnit"/>, around its pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float x, float y, float width, float height, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0f ? 16f : pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Left edge in texture pixels.</summary>
    public float X { get; }

    /// <summary>Top edge in texture pixels.</summary>
    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}
