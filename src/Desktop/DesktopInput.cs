using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;
using Raylib_cs;
using Key = MarblePeakRun.Platform.Input.Key;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Live input of the window: the bound keys, gamepad buttons and left stick become the engine keys
/// the player reads (its keyboard path), and the mouse presses and releases interface buttons
/// (the on-screen touch controls among them, when they are switched on).
/// </summary>
internal sealed class DesktopInput
{
    private const float StickThreshold = 0.5f;
    private const int Gamepad = 0;

    // For each engine key, the control it stands for (-1 for none), worked out once.
    private static readonly int[] ControlOfKey = Array.ConvertAll(KeyMap.EngineKeys, ControlOf);

    private readonly Settings _settings;
    private readonly WidgetOrder _widgets;
    private readonly bool[] _controlHeld = new bool[GameControls.All.Length];
    // The engine's keys, then the mouse button.
    private readonly HeldBack _heldBack = new(KeyMap.EngineKeys.Length + 1);
    private UIButton? _pressed;

    public DesktopInput(Settings settings, WidgetOrder widgets)
    {
        _settings = settings;
        _widgets = widgets;
    }

    /// <summary>True when the control is held on any of its bindings (keyboard, gamepad or stick).</summary>
    public bool IsHeld(GameControl control)
    {
        for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
        {
            var key = _settings.GetKey(control, slot);
            if (key != KeyboardKey.Null && Raylib.IsKeyDown(key))
            {
                return true;
            }
        }
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            return false;
        }
        for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
        {
            var button = _settings.GetButton(control, slot);
            if (button != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(Gamepad, button))
            {
                return true;
            }
        }
        float x = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
        return control switch
        {
            GameControl.Left => x < -StickThreshold,
            GameControl.Right => x > StickThreshold,
            _ => false,
        };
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
            }
            var keys = KeyMap.EngineKeys;
            bool padOn = Raylib.IsGamepadAvailable(Gamepad);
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
                bool held = control >= 0 ? _controlHeld[control]
                    : button != GamepadButton.Unknown ? padOn && Raylib.IsGamepadButtonDown(Gamepad, button)
                    : Raylib.IsKeyDown(KeyMap.ToRaylib(k));
                input.SetKey(k, _heldBack.Pass(i, held));
            }
        }

        var mouse = Raylib.GetMousePosition();
        var canvas = vp.WindowToCanvas(mouse);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (gameInput)
        {
            down = _heldBack.Pass(KeyMap.EngineKeys.Length, down);
        }
        // The engine's pointer is in canvas units from the bottom-left corner.
        input.SetPointer(new Vector2(canvas.X + UIElement.CanvasWidth / 2f, canvas.Y + UIElement.CanvasHeight / 2f), down && gameInput);
        if (!gameInput)
        {
            ReleasePointer(canvas);
            return;
        }
        if (down && Raylib.IsMouseButtonPressed(MouseButton.Left) && vp.Contains(mouse))
        {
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

    /// <summary>The options panel closed: what is held now reaches the game only once let go and pressed again.</summary>
    public void HoldBackUntilReleased() => _heldBack.HoldAll();

    /// <summary>Drops every held control and button (focus lost, options opened).</summary>
    public void ReleaseAll(Engine engine)
    {
        engine.Input.ReleaseAll();
        Array.Clear(_controlHeld);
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
