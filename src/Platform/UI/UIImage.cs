using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.UI;

/// <summary>A sprite stretched over the widget's rectangle, tinted by <see cref="Color"/>; a plain rectangle without a sprite.</summary>
public sealed class UIImage : UIElement
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    private protected override object? CaptureOwn() => (Sprite, Color, PreserveAspect);

    private protected override void RestoreOwn(object? own) => (Sprite, Color, PreserveAspect) = ((Sprite?, Color, bool))own!;
}
