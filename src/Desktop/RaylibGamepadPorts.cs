/*
 * Forwards each gamepad query straight to Raylib and keeps no state of its own; RaylibDevices
 * falls back to the shared instance when given no other ports.
 */
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>Raylib's gamepads.</summary>
internal sealed class RaylibGamepadPorts : IGamepadPorts
{
    public static readonly RaylibGamepadPorts Instance = new();

    private RaylibGamepadPorts()
    {
    }

    // Raylib's MAX_GAMEPADS.
    public int Count => 4;

    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    /// <summary>
    /// A null name becomes an empty string, so callers need no null check.
    /// </summary>
    public string Name(int pad) => Raylib.GetGamepadName_(pad) ?? string.Empty;

    public bool IsButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    /// <summary>
    /// True only for the frame in which the button goes down, whereas IsButtonDown stays true while
    /// it is held.
    /// </summary>
    public bool IsButtonPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);

    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
