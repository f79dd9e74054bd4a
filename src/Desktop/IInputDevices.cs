using System.Numerics;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The keyboard, gamepad and mouse as the host reads them once a frame. "Went down" means pressed
/// since the last frame, also when already let go again: a touchpad tap or a quick key press both
/// begin and end between two frames, and must still count.
/// </summary>
internal interface IInputDevices
{
    bool IsKeyDown(KeyboardKey key);

    bool KeyWentDown(KeyboardKey key);

    /// <summary>The key is held long enough to repeat (menus step on).</summary>
    bool KeyRepeated(KeyboardKey key);

    /// <summary>The keys that went down this frame, in the order they were pressed (rebinding takes the first).</summary>
    IReadOnlyList<KeyboardKey> KeysWentDown { get; }

    bool IsPadAvailable { get; }

    bool IsPadButtonDown(GamepadButton button);

    bool PadButtonWentDown(GamepadButton button);

    /// <summary>A gamepad button that went down this frame, Unknown for none.</summary>
    GamepadButton PadButtonPressed { get; }

    /// <summary>The left stick's sideways position, -1 to 1.</summary>
    float PadLeftX { get; }

    /// <summary>The pointer in window pixels.</summary>
    Vector2 MousePosition { get; }

    bool IsMouseDown { get; }

    bool MouseWentDown { get; }
}
