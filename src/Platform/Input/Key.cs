namespace MarblePeakRun.Platform.Input;

/// <summary>
/// Keys the game and host know about. The Pad keys are the gamepad's own buttons as they are
/// (whatever the bindings say), for interface shortcuts.
/// </summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    LeftShift,
    LeftAlt,
    RightAlt,
    F1,
    F2,
    F3,
    F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    PadSouth,
    PadEast,
    PadNorth,
    PadStart,
}
