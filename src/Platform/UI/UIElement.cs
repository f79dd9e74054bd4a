using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.UI;

/// <summary>
/// Base of the interface widgets. Widgets live on a fixed 1280 × 720 canvas (the host scales it to
/// the window keeping its aspect); the object's world position is the widget's centre in canvas
/// units, origin at the canvas centre, y up. Drawn in hierarchy order, later on top.
/// </summary>
public abstract class UIElement : Component
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    /// <summary>Width and height in canvas units (before the object's scale).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The widget's rectangle on the canvas (centre origin, y up), honouring scale.</summary>
    public (Vector2 Min, Vector2 Max) Rect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            var c = new Vector2(p.X, p.Y);
            return (c - half, c + half);
        }
    }

    /// <summary>
    /// A shown widget with this set takes every press that lands on it and every keyboard shortcut
    /// of the widgets under it (a panel's dimmed backdrop): only what lies on top of it acts.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>True when this shown widget takes the pointer and the shortcuts of everything under it.</summary>
    public bool TakesEverythingUnder => IsActiveAndEnabled && (BlocksPointer || this is UIButton { HasAction: false });

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, max) = Rect;
        return canvasPoint.X >= min.X && canvasPoint.X <= max.X && canvasPoint.Y >= min.Y && canvasPoint.Y <= max.Y;
    }

    // A widget of a pooled copy goes back to the look and settings it was built with.
    internal override bool CanBeReused => true;

    internal override object? CaptureForReuse() => new Built(Size, BlocksPointer, CaptureOwn());

    internal override void RestoreForReuse(object? state)
    {
        var built = (Built)state!;
        Size = built.Size;
        BlocksPointer = built.BlocksPointer;
        RestoreOwn(built.Own);
    }

    /// <summary>The settings of the widget kind itself, taken right after building.</summary>
    private protected abstract object? CaptureOwn();

    /// <summary>Puts back what <see cref="CaptureOwn"/> took.</summary>
    private protected abstract void RestoreOwn(object? own);

    private sealed record Built(Vector2 Size, bool BlocksPointer, object? Own);

    internal override void Attach() => Engine.Rendering.Add(this);

    internal override void Detach() => Engine.Rendering.Remove(this);
}
