using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>The gamepad slots as the window library numbers them, read raw (which pad to use is <see cref="GamepadChoice"/>'s).</summary>
internal interface IGamepadPorts
{
    /// <summary>How many pads the library can tell apart (numbered 0 to Count - 1).</summary>
    int Count { get; }

    bool IsAvailable(int pad);

    string Name(int pad);

    bool IsButtonDown(int pad, GamepadButton button);

    bool IsButtonPressed(int pad, GamepadButton button);

    float Axis(int pad, GamepadAxis axis);
}
