using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>
/// A sign by the path that tells a new player what to press: its hint ("move", "jump", "bump",
/// "stomp", "fire", "up") is shown over the sign while it is on screen, naming the keys the player
/// has bound, or the touch buttons when those steer. The text belongs to the world: it is drawn
/// under the interface (the counters, the dialogs, the loading and ready overlays) and kept whole on
/// the screen.
/// </summary>
public sealed class HintSign : Behaviour
{
    public string hint = "move";

    /// <summary>How far over the sign's foot the text stands, in tiles.</summary>
    public float textHeight = 2.2f;

    // Room kept between the text's box and the screen's edges, in pixels.
    private const float ScreenMargin = 4f;
    private const float Padding = 8f;
    private const int SmallestFont = 8;

    // The text last made, for the hint and the controls it was made with: shown frame after frame, it is made once.
    private string? _text;
    private string? _textHint;
    private int _textVersion;

    /// <summary>The text for the hint with the player's current controls.</summary>
    public string Text
    {
        get
        {
            var controls = Engine.Controls;
            if (_text == null || _textVersion != controls.Version || !string.Equals(_textHint, hint, StringComparison.Ordinal))
            {
                _text = Make(controls);
                _textHint = hint;
                _textVersion = controls.Version;
            }
            return _text;
        }
    }

    private string Make(ControlSettings controls)
    {
        if (controls.OnScreen == true)
        {
            // The touch buttons are pictures, not key names: the text says which one to use, in words.
            return hint switch
            {
                "move" => "hold an arrow to run",
                "jump" => "tap the jump button",
                "bump" => "jump under a block to bump it",
                "stomp" => "jump onto an enemy to stomp it",
                "fire" => "tap the fire button to throw fire",
                "up" => "tap the jump button for a way up",
                _ => hint,
            };
        }
        string Keys(string control) => controls.KeyLabel(control) ?? Default(control);
        string jump = Keys("jump");
        return hint switch
        {
            "move" => $"{Keys("left")} {Keys("right")}  run",
            "jump" => $"{jump}  jump",
            "bump" => $"{jump} under a block  bump it",
            "stomp" => $"{jump} onto an enemy  stomp it",
            "fire" => $"{Keys("fire")}  throw fire",
            "up" => $"{jump}  a way up",
            _ => hint,
        };
    }

    private static string Default(string control) => control switch
    {
        "left" => "Left",
        "right" => "Right",
        "jump" => "Space / Up",
        "fire" => "D",
        _ => control,
    };

    // Made with the level, so the sign's first frame on screen makes none.
    protected override void Awake() => _ = Text;

    protected override void OnGUI(Gui gui)
    {
        // Under a dialog (the game stopped) the signs keep quiet.
        var camera = Engine.Rendering.MainCamera;
        if (Time.TimeScale == 0f || camera == null || Engine.Screen.Width <= 0 || Engine.Screen.Height <= 0)
        {
            return;
        }
        var eye = camera.Transform.Position;
        float screenWidth = Engine.Screen.Width;
        float screenHeight = Engine.Screen.Height;
        float unit = screenHeight / camera.VisibleHeight;
        var p = Transform.Position + new Vector3(0f, textHeight, 0f);
        float sx = (screenWidth * 0.5f) + ((p.X - eye.X) * unit);
        float sy = (screenHeight * 0.5f) - ((p.Y - eye.Y) * unit);
        string text = Text;
        // The pixel font is drawn crisp from its own size, 10, up; below that a small window makes it no smaller.
        int size = Math.Max(10, (int)(unit * 0.45f));
        float width = gui.TextWidth(text, size) + (2f * Padding);
        float room = screenWidth - (2f * ScreenMargin);
        if (width > room)
        {
            // A window too narrow for the text at its size gets it smaller, not cut off.
            size = Math.Max(SmallestFont, (int)(size * (room - (2f * Padding)) / (width - (2f * Padding))));
            width = gui.TextWidth(text, size) + (2f * Padding);
        }
        float height = size + 10f;
        float left = sx - (width * 0.5f);
        float top = sy - height;
        // Shown from when any of it would come on the screen; from then on kept whole on it.
        if (left + width < 0f || left > screenWidth || top + height < 0f || top > screenHeight)
        {
            return;
        }
        left = Math.Clamp(left, ScreenMargin, Math.Max(ScreenMargin, screenWidth - ScreenMargin - width));
        top = Math.Clamp(top, ScreenMargin, Math.Max(ScreenMargin, screenHeight - ScreenMargin - height));
        gui.FontSize = size;
        gui.TextColor = Color.White;
        gui.UnderInterface = true;
        gui.Box(new GuiRect(left, top, width, height));
        gui.Label(new GuiRect(left + Padding, top + 5f, width - (2f * Padding), size), text);
        gui.UnderInterface = false;
    }
}
