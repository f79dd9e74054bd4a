using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>
/// Immediate-mode interface: boxes and labels in screen pixels (origin top-left), collected during
/// the interface pass and drawn by the host over everything else.
/// </summary>
public sealed class Gui
{
    // Room for a busy screen's boxes and labels from the start: a sign coming into view grows nothing.
    private readonly List<GuiCommand> _commands = new(64);

    /// <summary>Font size of the label style.</summary>
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    public void Box(GuiRect rect) => _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, string.Empty, FontSize, TextColor));

    public void Label(GuiRect rect, string text) => _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, FontSize, TextColor));

    internal void BeginPass() => _commands.Clear();
}

public readonly record struct GuiRect(float X, float Y, float Width, float Height);

public enum GuiCommandKind
{
    Box,
    Label,
}

public readonly record struct GuiCommand(GuiCommandKind Kind, GuiRect Rect, string Text, int FontSize, Color Color);
