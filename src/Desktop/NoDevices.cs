using System.Numerics;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>No keyboard, gamepad or mouse: nothing is held and nothing goes down (input driven by other means, as in tests).</summary>
internal sealed class NoDevices : IInputDevices
{
    public static readonly NoDevices Instance = new();

    private NoDevices()
    {
    }

    public bool IsKeyDown(KeyboardKey key) => false;

    public bool KeyWentDown(KeyboardKey key) => false;

    public bool KeyRepeated(KeyboardKey key) => false;

    public IReadOnlyList<KeyboardKey> KeysWentDown => [];

    public bool IsPadAvailable => false;

    public bool IsPadButtonDown(GamepadButton button) => false;

    public bool PadButtonWentDown(GamepadButton button) => false;

    public GamepadButton PadButtonPressed => GamepadButton.Unknown;

    public float PadLeftX => 0f;

    public Vector2 MousePosition => Vector2.Zero;

    public bool IsMouseDown => false;

    public bool MouseWentDown => false;
}
