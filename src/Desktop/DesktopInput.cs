using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Session;
using Raylib_cs;
using Key = MarblePeakRun.Platform.Input.Key;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Live input of the window: the bound keys, gamepad buttons and left stick become the engine keys
/// the player reads (its keyboard path), and the mouse presses and releases interface buttons
/// (the on-screen touch controls among them, when they are switched on). A press that began and
/// ended between two frames (a tap) is held for that one frame, so it acts as a short press does.
/// </summary>
internal sealed class DesktopInput
{
    private const float StickThreshold = 0.5f;

    // For each engine key, the control it stands for (-1 for none), worked out once.
    private static readonly int[] ControlOfKey = Array.ConvertAll(KeyMap.EngineKeys, ControlOf);

    private readonly Settings _settings;
    private readonly WidgetOrder _widgets;
    private readonly IInputDevices _devices;
    private readonly bool[] _controlHeld = new bool[GameControls.All.Length];
    private readonly bool[] _controlTapped = new bool[GameControls.All.Length];
    // The engine's keys, then the mouse button.
    private readonly HeldBack _heldBack = new(KeyMap.EngineKeys.Length + 1);
    private UIButton? _pressed;

    public DesktopInput(Settings settings, WidgetOrder widgets, IInputDevices? devices = null)
    {
        _settings = settings;
        _widgets = widgets;
        _devices = devices ?? NoDevices.Instance;
    }

    /// <summary>True when the control is held on any of its bindings (keyboard, gamepad or stick).</summary>
    public bool IsHeld(GameControl control)
    {
        for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
        {
            var key = _settings.GetKey(control, slot);
            if (key != KeyboardKey.Null && _devices.IsKeyDown(key))
            {
                return true;
            }
        }
        if (!_devices.IsPadAvailable)
        {
            return false;
        }
        for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
        {
            var button = _settings.GetButton(control, slot);
            if (button != GamepadButton.Unknown && _devices.IsPadButtonDown(button))
            {
                return true;
            }
        }
        float x = _devices.PadLeftX;
        return control switch
        {
            GameControl.Left => x < -StickThreshold,
            GameControl.Right => x > StickThreshold,
            _ => false,
        };
    }

    /// <summary>True when one of the control's keys or buttons went down this frame, held or already let go.</summary>
    public bool WentDown(GameControl control)
    {
        for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
        {
            var key = _settings.GetKey(control, slot);
            if (key != KeyboardKey.Null && _devices.KeyWentDown(key))
            {
                return true;
            }
            var button = _settings.GetButton(control, slot);
            if (button != GamepadButton.Unknown && _devices.PadButtonWentDown(button))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Feeds this frame's live input into the engine (before the frame runs). With
    /// <paramref name="gameInput"/> false (options open, replay running) the game controls are left alone.
    /// </summary>
    public void Poll(Engine engine, Viewport vp, bool gameInput)
    {
        var input = engine.Input;
        if (gameInput)
        {
            var controls = GameControls.All;
            for (int i = 0; i < controls.Length; i++)
            {
                _controlHeld[i] = IsHeld(controls[i]);
                _controlTapped[i] = !_controlHeld[i] && WentDown(controls[i]);
            }
            var keys = KeyMap.EngineKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                var k = keys[i];
                if (k == Key.None)
                {
                    continue;
                }
                int control = ControlOfKey[i];
                var button = KeyMap.ToPadButton(k);
                // The player's keys follow the bindings, so an unbound physical key does not play.
                bool held;
                bool tapped;
                if (control >= 0)
                {
                    held = _controlHeld[control];
                    tapped = _controlTapped[control];
                }
                else if (button != GamepadButton.Unknown)
                {
                    held = _devices.IsPadButtonDown(button);
                    tapped = !held && _devices.PadButtonWentDown(button);
                }
                else
                {
                    var physical = KeyMap.ToRaylib(k);
                    held = _devices.IsKeyDown(physical);
                    tapped = !held && _devices.KeyWentDown(physical);
                }
                input.SetKey(k, Pass(i, held, tapped));
            }
        }

        var mouse = _devices.MousePosition;
        var canvas = vp.WindowToCanvas(mouse);
        bool down = _devices.IsMouseDown;
        bool wentDown = _devices.MouseWentDown;
        if (gameInput)
        {
            // A tap is held for this frame and let go at the next.
            down = Pass(KeyMap.EngineKeys.Length, down, wentDown && !down);
        }
        // The engine's pointer is in canvas units from the bottom-left corner.
        input.SetPointer(new Vector2(canvas.X + UIElement.CanvasWidth / 2f, canvas.Y + UIElement.CanvasHeight / 2f), down && gameInput);
        if (!gameInput)
        {
            ReleasePointer(canvas);
            return;
        }
        if (down && wentDown && vp.Contains(mouse))
        {
            // A new press while the last one is still held here (a tap let go and pressed again) lets that one go first.
            ReleasePointer(canvas);
            _pressed = HitButton(engine, canvas);
            _pressed?.Press();
        }
        else if (!down)
        {
            ReleasePointer(canvas);
        }
        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled))
        {
            _pressed = null;
        }
    }

    /// <summary>What the game sees of a slot: held, or tapped this frame, unless held back since the options closed.</summary>
    private bool Pass(int slot, bool held, bool tapped)
    {
        // The tap that closed the options is as held back as a press still held would be.
        bool heldBack = _heldBack.IsHeldBack(slot);
        return _heldBack.Pass(slot, held) || (tapped && !heldBack);
    }

    /// <summary>The options panel closed: what is held now reaches the game only once let go and pressed again.</summary>
    public void HoldBackUntilReleased() => _heldBack.HoldAll();

    /// <summary>Drops every held control and button (focus lost, options opened).</summary>
    public void ReleaseAll(Engine engine)
    {
        engine.Input.ReleaseAll();
        Array.Clear(_controlHeld);
        Array.Clear(_controlTapped);
        if (_pressed != null && !_pressed.IsDestroyed)
        {
            _pressed.Release(over: false);
        }
        _pressed = null;
    }

    /// <summary>
    /// Clicks the shown button whose keyboard or gamepad shortcut went down (menus without a mouse), from the top
    /// down to the first widget that takes everything under it (an open panel's or dialog's backdrop).
    /// </summary>
    public void ClickShortcuts(Engine engine)
    {
        var widgets = _widgets.Widgets;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w is UIButton b && b.IsActiveAndEnabled && b.Interactable && b.ShortcutWentDown(engine.Input))
            {
                b.Click();
                return;
            }
            if (w.TakesEverythingUnder)
            {
                return;
            }
        }
    }

    private UIButton? HitButton(Engine engine, Vector2 canvas)
    {
        _widgets.Refresh(engine);
        return _widgets.ButtonAt(canvas);
    }

    private void ReleasePointer(Vector2 canvas)
    {
        if (_pressed == null)
        {
            return;
        }
        var b = _pressed;
        _pressed = null;
        if (!b.IsDestroyed)
        {
            b.Release(over: b.Contains(canvas));
        }
    }

    private static int ControlOf(Key key)
    {
        var controls = GameControls.All;
        for (int i = 0; i < controls.Length; i++)
        {
            if (GameControls.EngineKey(controls[i]) == key)
            {
                return i;
            }
        }
        return -1;
    }
}
