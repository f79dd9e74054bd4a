using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text inside the widget's rectangle.</summary>
public sealed class UIText : UIElement
{
    public string Text { get; set; } = string.Empty;

    public int FontSize { get; set; } = 32;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draws a dark copy one step down-right behind the text.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Breaks a text too wide for the rectangle into lines at its spaces, before drawing it smaller.</summary>
    public bool Wrap { get; set; }

    private protected override object? CaptureOwn() => (Text, FontSize, Color, Alignment, Shadow, Wrap);

    private protected override void RestoreOwn(object? own) =>
        (Text, FontSize, Color, Alignment, Shadow, Wrap) = ((string, int, Color, TextAlignment, bool, bool))own!;
}
