/*
 * Tests gamepad selection without hardware by wiring fakes into the real input classes.
 * FakeGamepadPorts holds the state of the slots, GamepadChoice picks one of them and logs the
 * choice to _log, and DesktopInput reads the result through FakeDevices. Each test changes the
 * ports, calls NextFrame to let one frame pass, and only then asks DesktopInput which controls are
 * held.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The game plays with the first gamepad connected, whatever slot it sits in, read through the window's input layer.</summary>
public sealed class GamepadChoiceTests
{
    private readonly FakeGamepadPorts _ports = new();
    private readonly List<string> _log = new();
    private readonly FakeDevices _devices = new();
    private readonly DesktopInput _input;

    public GamepadChoiceTests()
    {
        _devices.Pads = new GamepadChoice(_ports, _log.Add);
        _input = new DesktopInput(new Settings(new MemoryIntStore()), new WidgetOrder(), _devices);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void ThePadInAnySlotPlays(int slot)
    {
        _ports.Connect(slot);
        _ports.Hold(slot, GamepadButton.LeftFaceRight);
        _devices.NextFrame();
        Assert.True(_devices.IsPadAvailable);
        Assert.True(_input.IsHeld(GameControl.Right), $"the d-pad of the pad in slot {slot} does not steer");
        Assert.True(_input.WentDown(GameControl.Right));
        Assert.Equal($"Gamepad {slot} (Test Pad {slot}) in use", Assert.Single(_log));
    }

    [Fact]
    public void TheLeftStickOfAPadInALaterSlotSteers()
    {
        _ports.Connect(2);
        // Negative is left on a stick axis that runs from -1 to 1, so this is a nearly full push.
        _ports.Stick(2, -0.9f);
        _devices.NextFrame();
        Assert.True(_input.IsHeld(GameControl.Left));
        Assert.False(_input.IsHeld(GameControl.Right));
    }

    [Fact]
    public void APadPluggedInLaterDoesNotTakeOverUntilThePadInUseIsGone()
    {
        _ports.Connect(1);
        _ports.Connect(2);
        _ports.Hold(1, GamepadButton.RightFaceDown);
        // Slot 0 holds left before it is connected. A wrong switch to it later would therefore
        // show twice: Left would become held and Jump would be lost.
        _ports.Hold(0, GamepadButton.LeftFaceLeft);
        _devices.NextFrame();
        Assert.True(_input.IsHeld(GameControl.Jump));

        // A second player's pad lands in slot 0: the game stays with the pad it was playing with.
        _ports.Connect(0);
        _devices.NextFrame();
        Assert.True(_input.IsHeld(GameControl.Jump));
        Assert.False(_input.IsHeld(GameControl.Left));

        // The pad in use is unplugged: the first one still connected takes over.
        _ports.Connect(1, connected: false);
        _devices.NextFrame();
        Assert.False(_input.IsHeld(GameControl.Jump));
        // Slot 0 wins over slot 2, which was connected earlier and is still there: the first pad
        // means the lowest slot, not the oldest connection.
        Assert.True(_input.IsHeld(GameControl.Left));
        // Just two lines after three frames: the frame that kept pad 1 in use logged nothing.
        Assert.Equal(["Gamepad 1 (Test Pad 1) in use", "Gamepad 0 (Test Pad 0) in use"], _log);

        // Both remaining pads go within one frame, so pad 2 gets no turn and the last log line
        // names pad 0.
        _ports.Connect(0, connected: false);
        _ports.Connect(2, connected: false);
        _devices.NextFrame();
        Assert.False(_devices.IsPadAvailable);
        Assert.False(_input.IsHeld(GameControl.Left));
        Assert.Equal("Gamepad 0 disconnected; no gamepad in use", _log[^1]);
    }
}
