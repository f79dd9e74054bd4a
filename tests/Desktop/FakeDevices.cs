using System.Numerics;
using MarblePeakRun.Desktop;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>A keyboard, gamepad and mouse set by the test, one frame's state at a time.</summary>
internal sealed class FakeDevices : IInputDevices
{
    private readonly HashSet<KeyboardKey> _down = new();
    private readonly List<KeyboardKey> _wentDown = new();

    public bool IsKeyDown(KeyboardKey key) => _down.Contains(key);

    public bool KeyWentDown(KeyboardKey key) => _wentDown.Contains(key);

    public bool KeyRepeated(KeyboardKey key) => false;

    public IReadOnlyList<KeyboardKey> KeysWentDown => _wentDown;

    /// <summary>The pads, when a test plugs some in: read through the window's own choice of pad.</summary>
    public GamepadChoice? Pads { get; set; }

    public bool IsPadAvailable => Pads?.IsAvailable ?? false;

    public bool IsPadButtonDown(GamepadButton button) => Pads?.IsButtonDown(button) ?? false;

    public bool PadButtonWentDown(GamepadButton button) => Pads?.ButtonWentDown(button) ?? false;

    public GamepadButton PadButtonPressed { get; set; } = GamepadButton.Unknown;

    public float PadLeftX => Pads?.LeftX ?? 0f;

    public Vector2 MousePosition { get; set; }

    public bool IsMouseDown { get; set; }

    public bool MouseWentDown { get; set; }

    /// <summary>Starts a new frame: nothing went down yet, what is held stays held.</summary>
    public void NextFrame()
    {
        _wentDown.Clear();
        MouseWentDown = false;
        Pads?.BeginFrame();
    }

    /// <summary>A key pressed since the last frame and, unless <paramref name="stillDown"/>, let go again before it.</summary>
    public void Press(KeyboardKey key, bool stillDown)
    {
        _wentDown.Add(key);
        if (stillDown)
        {
            _down.Add(key);
        }
        else
        {
            _down.Remove(key);
        }
    }

    public void Release(KeyboardKey key) => _down.Remove(key);
}
