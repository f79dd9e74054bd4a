/*
 * Keeps the state of four gamepad slots in memory and answers the IGamepadPorts queries from it.
 * An unplugged slot reports no buttons and a centred stick, but what was held or set there is kept
 * and shows again once it is reconnected.
 */
using MarblePeakRun.Desktop;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Four gamepad slots a test plugs pads into and presses buttons on.</summary>
internal sealed class FakeGamepadPorts : IGamepadPorts
{
    private readonly bool[] _connected = new bool[4];
    private readonly HashSet<(int Pad, GamepadButton Button)> _down = new();
    private readonly float[] _leftX = new float[4];

    public int Count => _connected.Length;

    public void Connect(int pad, bool connected = true) => _connected[pad] = connected;

    public void Hold(int pad, GamepadButton button) => _down.Add((pad, button));

    public void Stick(int pad, float x) => _leftX[pad] = x;

    public bool IsAvailable(int pad) => _connected[pad];

    public string Name(int pad) => $"Test Pad {pad}";

    public bool IsButtonDown(int pad, GamepadButton button) => _connected[pad] && _down.Contains((pad, button));

    /// <summary>
    /// There is no edge here: a held button counts as pressed at every query.
    /// </summary>
    public bool IsButtonPressed(int pad, GamepadButton button) => IsButtonDown(pad, button);

    public float Axis(int pad, GamepadAxis axis) => _connected[pad] && axis == GamepadAxis.LeftX ? _leftX[pad] : 0f;
}
