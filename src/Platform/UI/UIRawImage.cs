using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.UI;

/// <summary>A whole texture (for example one downloaded at run time) over the widget's rectangle.</summary>
public sealed class UIRawImage : UIElement
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    private protected override object? CaptureOwn() => (Texture, Color);

    private protected override void RestoreOwn(object? own) => (Texture, Color) = ((Texture?, Color))own!;
}
