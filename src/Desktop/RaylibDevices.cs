using System.Numerics;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The window's keyboard, gamepad and mouse, read once at the start of each frame. Raylib keeps
/// each key's and button's state as it stands at the frame, so a press let go before it would be
/// missed: keys are also taken from its queue of pressed keys, and left-button clicks from the X
/// server's own list of button events (<see cref="X11ButtonEvents"/>). The gamepad is the first one
/// connected (<see cref="GamepadChoice"/>).
/// </summary>
internal sealed class RaylibDevices : IInputDevices, IDisposable
{
    private readonly List<KeyboardKey> _keysWentDown = new(8);
    private readonly X11ButtonEvents? _buttonEvents;
    private readonly PointerTaps _taps = new();
    private readonly GamepadChoice _pad;
    private GamepadButton _padPressed;
    private Vector2 _mouse;
    private bool _mouseDown;
    private bool _mouseWentDown;

    public RaylibDevices(Action<string> log, IGamepadPorts? pads = null)
    {
        _pad = new GamepadChoice(pads ?? RaylibGamepadPorts.Instance, log);
        _buttonEvents = X11ButtonEvents.TryOpen(out string? why);
        if (why != null)
        {
            log($"Quick clicks may be missed: {why}");
        }
    }

    /// <summary>Takes this frame's state; call once a frame, before anything reads it.</summary>
    public void BeginFrame()
    {
        _keysWentDown.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _keysWentDown.Add((KeyboardKey)key);
        }
        _pad.BeginFrame();
        _padPressed = _pad.IsAvailable ? (GamepadButton)Raylib.GetGamepadButtonPressed() : GamepadButton.Unknown;
        _mouse = Raylib.GetMousePosition();
        _mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var serverEvents = _buttonEvents?.Drain() ?? [];
        // The server reports clicks anywhere on the screen: only those on this window, with its focus, count.
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen())
        {
            serverEvents = [];
        }
        _mouseWentDown = _taps.Next(serverEvents, pressed, _mouseDown) || pressed;
    }

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool KeyWentDown(KeyboardKey key) => Raylib.IsKeyPressed(key) || _keysWentDown.Contains(key);

    public bool KeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    public IReadOnlyList<KeyboardKey> KeysWentDown => _keysWentDown;

    public bool IsPadAvailable => _pad.IsAvailable;

    public bool IsPadButtonDown(GamepadButton button) => _pad.IsButtonDown(button);

    public bool PadButtonWentDown(GamepadButton button) => _pad.ButtonWentDown(button);

    public GamepadButton PadButtonPressed => _padPressed;

    public float PadLeftX => _pad.LeftX;

    public Vector2 MousePosition => _mouse;

    public bool IsMouseDown => _mouseDown;

    public bool MouseWentDown => _mouseWentDown;

    public void Dispose() => _buttonEvents?.Dispose();
}
