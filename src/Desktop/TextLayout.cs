using System.Numerics;

namespace MarblePeakRun.Desktop;

/// <summary>What a text widget draws: the text (cut short when it had to be), at which size, and how much room it takes.</summary>
internal readonly record struct TextLayout(string Shown, float Size, Vector2 Extent);
