using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Desktop;

/// <summary>
/// One sprite to draw this frame, in world units. A negative source width or height means the
/// picture is mirrored on that axis.
/// </summary>
public struct SpriteDrawItem
{
    public Texture Texture;
    public float SourceX;
    public float SourceY;
    public float SourceWidth;
    public float SourceHeight;

    /// <summary>World position of the sprite's pivot.</summary>
    public Vector2 Position;

    /// <summary>World size (always positive).</summary>
    public Vector2 Size;

    /// <summary>Pivot as a fraction of the rectangle, (0,0) bottom-left.</summary>
    public Vector2 Pivot;

    /// <summary>Turn in degrees, counter-clockwise in the y-up world.</summary>
    public float Rotation;

    public Color Tint;
}
