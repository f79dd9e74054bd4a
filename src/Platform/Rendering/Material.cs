using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>A renderer's material; only its tint colour matters in this game.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
}
