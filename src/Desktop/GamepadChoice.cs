using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The gamepad that plays: the first one connected, whatever its number (a pad plugged in after
/// another was unplugged often gets number 1 or 2, not 0). It stays the one while it is connected,
/// so plugging in a second pad never takes the game away from the player holding the first.
/// </summary>
internal sealed class GamepadChoice
{
    private readonly IGamepadPorts _ports;
    private readonly Action<string> _log;

    public GamepadChoice(IGamepadPorts ports, Action<string> log)
    {
        _ports = ports;
        _log = log;
    }

    /// <summary>The pad in use, -1 for none.</summary>
    public int Pad { get; private set; } = -1;

    public bool IsAvailable => Pad >= 0;

    /// <summary>Checks the pads; call once a frame, before anything reads them.</summary>
    public void BeginFrame()
    {
        if (Pad >= 0 && _ports.IsAvailable(Pad))
        {
            return;
        }
        int was = Pad;
        Pad = -1;
        for (int pad = 0; pad < _ports.Count; pad++)
        {
            if (_ports.IsAvailable(pad))
            {
                Pad = pad;
                break;
            }
        }
        if (Pad >= 0)
        {
            _log($"Gamepad {Pad} ({_ports.Name(Pad)}) in use");
        }
        else if (was >= 0)
        {
            _log($"Gamepad {was} disconnected; no gamepad in use");
        }
    }

    public bool IsButtonDown(GamepadButton button) => Pad >= 0 && _ports.IsButtonDown(Pad, button);

    public bool ButtonWentDown(GamepadButton button) => Pad >= 0 && _ports.IsButtonPressed(Pad, button);

    public float LeftX => Pad >= 0 ? _ports.Axis(Pad, GamepadAxis.LeftX) : 0f;
}
