/*
 * Translates engine keys to Raylib keyboard keys and gamepad buttons, and turns those into short
 * labels, with pure lookups that keep no state. An engine key goes through ToRaylib for the
 * keyboard or ToPadButton for the pad, and the side that has no counterpart answers Null or
 * Unknown instead of throwing. Both Name overloads show that empty value as "-"; KeyLabels leaves
 * Null out before it asks for a name.
 */
using Raylib_cs;
using Key = MarblePeakRun.Platform.Input.Key;

namespace MarblePeakRun.Desktop;

/// <summary>The engine's keys and the physical keys that stand for them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Holds None and the Pad keys too, so a loop over it must expect Null from ToRaylib for some
    /// entries.
    /// </summary>
    public static readonly Key[] EngineKeys = Enum.GetValues<Key>();

    /// <summary>
    /// Letters and digits are mapped by offset: Key.D is 3 past Key.A, so it gives KeyboardKey.A +
    /// 3, which is D. This holds only while both enums keep A to Z and 0 to 9 consecutive and
    /// ascending.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F11 => KeyboardKey.F11,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Num0 and <= Key.Num9 => KeyboardKey.Zero + (key - Key.Num0),
        _ => KeyboardKey.Null,
    };

    /// <summary>The gamepad button a Pad key stands for (Unknown for the keyboard's keys).</summary>
    public static GamepadButton ToPadButton(Key key) => key switch
    {
        Key.PadSouth => GamepadButton.RightFaceDown,
        Key.PadEast => GamepadButton.RightFaceRight,
        Key.PadNorth => GamepadButton.RightFaceUp,
        Key.PadStart => GamepadButton.MiddleRight,
        _ => GamepadButton.Unknown,
    };

    /// <summary>A short name for the options panel.</summary>
    public static string Name(KeyboardKey key) => key switch
    {
        KeyboardKey.Null => "-",
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>
    /// Face buttons are named by position, so RightFaceDown reads "South", in line with PadSouth in
    /// ToPadButton. Buttons without an arm, such as the triggers, show their enum name.
    /// </summary>
    public static string Name(GamepadButton button) => button switch
    {
        GamepadButton.Unknown => "-",
        GamepadButton.LeftFaceUp => "Pad Up",
        GamepadButton.LeftFaceDown => "Pad Down",
        GamepadButton.LeftFaceLeft => "Pad Left",
        GamepadButton.LeftFaceRight => "Pad Right",
        GamepadButton.RightFaceDown => "South",
        GamepadButton.RightFaceLeft => "West",
        GamepadButton.RightFaceRight => "East",
        GamepadButton.RightFaceUp => "North",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.MiddleLeft => "Select",
        _ => button.ToString(),
    };
}
