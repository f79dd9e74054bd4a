using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>
/// A sign by the path that tells a new player what to press: its hint ("move", "jump", "bump",
/// "stomp", "fire", "up") is shown over the sign while it is on screen, naming the keys the player
/// has bound, or the touch buttons when those steer.
/// </summary>
public sealed class HintSign : Behaviour
{
    public string hint = "move";

    /// <summary>How far over the sign's foot the text stands, in tiles.</summary>
    public float textHeight = 2.2f;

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
        bool touch = controls.OnScreen == true;
        string Keys(string control, string fallback) => touch ? fallback : controls.KeyLabel(control) ?? Default(control);
        string jump = Keys("jump", "the jump button");
        return hint switch
        {
            "move" => touch ? "the arrow buttons  run" : $"{Keys("left", "Left")} {Keys("right", "Right")}  run",
            "jump" => $"{jump}  jump",
            "bump" => $"{jump} under a block  bump it",
            "stomp" => $"{jump} onto an enemy  stomp it",
            "fire" => $"{Keys("fire", "the fire button")}  throw fire",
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
        float unit = Engine.Screen.Height / camera.VisibleHeight;
        var p = Transform.Position + new Vector3(0f, textHeight, 0f);
        float sx = (Engine.Screen.Width * 0.5f) + ((p.X - eye.X) * unit);
        float sy = (Engine.Screen.Height * 0.5f) - ((p.Y - eye.Y) * unit);
        if (sx < -200f || sx > Engine.Screen.Width + 200f)
        {
            return;
        }
        string text = Text;
        int size = Math.Max(12, (int)(unit * 0.45f));
        float width = text.Length * size * 0.55f + 16f;
        float height = size + 10f;
        gui.FontSize = size;
        gui.TextColor = Color.White;
        gui.Box(new GuiRect(sx - (width * 0.5f), sy - height, width, height));
        gui.Label(new GuiRect(sx - (width * 0.5f) + 8f, sy - height + 5f, width - 16f, size), text);
    }
}
