using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// On-screen text console in the top-left corner: it shows the messages added since it was last
/// drawn. The host draws the box and label the interface pass emits; <see cref="Lines"/> gives the
/// same text as data.
/// </summary>
public sealed class CommonConsole : Behaviour
{
    private string _messageStack = string.Empty;
    private int _numberOfMessages;
    private bool _messageStackHasBeenDisplayed;
    private int _largestMessageLength;
    private int _marginTop = 10;
    private int _marginLeft = 10;
    private int _padding = 10;
    private int _fontSize = 10;
    private int _characterHeight = 16;
    private int _characterWidth = 6;

    /// <summary>The text as it will be drawn (messages each followed by a line break).</summary>
    public string MessageStack => _messageStack;

    public int NumberOfMessages => _numberOfMessages;

    public int LargestMessageLength => _largestMessageLength;

    /// <summary>The shown messages, one per line.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = _messageStack.Split('\n');
            // The stack ends with a line break, which leaves one empty piece behind.
            return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
        }
    }

    /// <summary>The box the console is drawn in, in screen pixels from the top left.</summary>
    public GuiRect BoxRect => new(_marginLeft, _marginTop,
        _largestMessageLength * _characterWidth + 2 * _padding,
        2 * _padding + _numberOfMessages * _characterHeight);

    public GuiRect LabelRect => new(_marginLeft + _padding, _marginTop + _padding,
        _largestMessageLength * _characterWidth, _numberOfMessages * _characterHeight);

    /// <summary>Replaces the text with one message; the box keeps its width until the next fresh stack.</summary>
    public void SetMessage(string newMessage)
    {
        _messageStack = newMessage;
        _numberOfMessages = 1;
    }

    public void AddMessage(string newMessage)
    {
        if (_messageStackHasBeenDisplayed)
        {
            _messageStack = string.Empty;
            _messageStackHasBeenDisplayed = false;
            _numberOfMessages = 0;
            _largestMessageLength = 0;
        }
        _messageStack = _messageStack + newMessage + "\n";
        if (newMessage.Length > _largestMessageLength)
        {
            _largestMessageLength = newMessage.Length;
        }
        _numberOfMessages++;
    }

    protected override void OnGUI(Gui gui)
    {
        gui.FontSize = _fontSize;
        gui.Box(BoxRect);
        gui.Label(LabelRect, _messageStack);
        _messageStackHasBeenDisplayed = true;
    }
}
