using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>
/// Immediate-mode interface: boxes and labels in screen pixels (origin top-left), collected during
/// the interface pass and drawn by the host over everything else, or, while
/// <see cref="UnderInterface"/> is set, over the world but under the interface's widgets.
/// </summary>
public sealed class Gui
{
    // Room for a busy screen's boxes and labels from the start: a sign coming into view grows nothing.
    private readonly List<GuiCommand> _commands = new(64);

    /// <summary>Font size of the label style.</summary>
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>
    /// Boxes and labels made while this is set belong to the world (a sign's text): the host draws
    /// them under the widgets, so the counters, the dialogs and the loading and ready overlays cover them.
    /// </summary>
    public bool UnderInterface { get; set; }

    /// <summary>The host's measure of a label's width in pixels at a font size; until it gives one, an estimate.</summary>
    public Func<string, int, float>? MeasureText { get; set; }

    public float TextWidth(string text, int fontSize) => MeasureText?.Invoke(text, fontSize) ?? text.Length * fontSize * 0.6f;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    public void Box(GuiRect rect) => _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, string.Empty, FontSize, TextColor, UnderInterface));

    public void Label(GuiRect rect, string text) => _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, FontSize, TextColor, UnderInterface));

    internal void BeginPass()
    {
        _commands.Clear();
        UnderInterface = false;
    }
}

public readonly record struct GuiRect(float X, float Y, float Width, float Height);

public enum GuiCommandKind
{
    Box,
    Label,
}

public readonly record struct GuiCommand(GuiCommandKind Kind, GuiRect Rect, string Text, int FontSize, Color Color, bool UnderInterface = false);
