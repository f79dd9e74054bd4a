using System.Numerics;
using System.Reflection;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;
using Raylib_cs;
using Key = MarblePeakRun.Platform.Input.Key;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Live input of the window: the bound keys, gamepad buttons and left stick become the engine keys
/// the player reads (its keyboard path); the mouse presses and releases interface buttons, and the
/// on-screen touch controls are shown and sized as the options say, with the player's isMobile
/// following the same switch.
/// </summary>
internal sealed class DesktopInput
{
    public const string TouchControlsName = "TouchControls";
    private const string MobileField = "isMobile";
    private const string PlayerTag = "Player";
    private static readonly Dictionary<Type, MobileSwitch?> MobileSwitches = new();
    private const float StickThreshold = 0.5f;
    private const int Gamepad = 0;

    private readonly Settings _settings;
    private readonly WidgetOrder _widgets;
    private readonly bool[] _controlHeld = new bool[GameControls.All.Length];
    private UIButton? _pressed;
    private int _appliedSettings = -1;
    private int _appliedRegistry = -1;
    private int _appliedLoad = -1;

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
            for (int i = 0; i < keys.Length; i++)
            {
                var k = keys[i];
                if (k == Key.None)
                {
                    continue;
                }
                int control = ControlOf(k);
                // The player's keys follow the bindings, so an unbound physical key does not play.
                bool held = control >= 0 ? _controlHeld[control] : Raylib.IsKeyDown(KeyMap.ToRaylib(k));
                input.SetKey(k, held);
            }
        }

        var mouse = Raylib.GetMousePosition();
        var canvas = vp.WindowToCanvas(mouse);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The engine's pointer is in canvas units from the bottom-left corner.
        input.SetPointer(new Vector2(canvas.X + UIElement.CanvasWidth / 2f, canvas.Y + UIElement.CanvasHeight / 2f), down && gameInput);
        if (!gameInput)
        {
            ReleasePointer(canvas);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && vp.Contains(mouse))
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
    /// Shows or hides the touch controls and sets the player's isMobile when the options, the scene
    /// or its widgets changed; cheap enough to call every frame.
    /// </summary>
    public void ApplyTouchSettings(Engine engine)
    {
        if (_appliedSettings == _settings.Version && _appliedRegistry == engine.Rendering.Version
            && _appliedLoad == engine.Scenes.LoadCount)
        {
            return;
        }
        _appliedSettings = _settings.Version;
        _appliedRegistry = engine.Rendering.Version;
        _appliedLoad = engine.Scenes.LoadCount;
        ApplyTouchSettings(engine, _settings.OnScreenControls, _settings.TouchSize / 100f);
    }

    /// <summary>
    /// Applies the on-screen control switch and size to the scene as it is now: the root objects
    /// named TouchControls are shown or hidden, and every component of the object tagged "Player"
    /// that has an isMobile switch gets the same value.
    /// </summary>
    public static void ApplyTouchSettings(Engine engine, bool onScreen, float scale)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed)
            {
                continue;
            }
            if (o.Transform.Parent == null && o.Name.StartsWith(TouchControlsName, StringComparison.Ordinal))
            {
                if (o.ActiveSelf != onScreen)
                {
                    o.SetActive(onScreen);
                }
                // Each control grows about its own centre, so the layout stays anchored to the corners.
                var children = o.Transform.Children;
                for (int c = 0; c < children.Count; c++)
                {
                    var child = children[c];
                    var s = child.LocalScale;
                    if (s.X != scale || s.Y != scale)
                    {
                        child.LocalScale = new Vector3(scale, scale, s.Z);
                    }
                }
            }
            if (o.Tag == PlayerTag)
            {
                var components = o.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    SetMobile(components[c], onScreen);
                }
            }
        }
    }

    private static void SetMobile(Component component, bool value)
    {
        var type = component.GetType();
        MobileSwitch? target;
        lock (MobileSwitches)
        {
            if (!MobileSwitches.TryGetValue(type, out target))
            {
                target = MobileSwitch.Find(type);
                MobileSwitches[type] = target;
            }
        }
        target?.Set(component, value);
    }

    private sealed record MobileSwitch(FieldInfo? Field, PropertyInfo? Property)
    {
        public static MobileSwitch? Find(Type type)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var field = type.GetField(MobileField, flags);
            if (field != null && field.FieldType == typeof(bool))
            {
                return new MobileSwitch(field, null);
            }
            var property = type.GetProperty(MobileField, flags);
            return property != null && property.PropertyType == typeof(bool) && property.CanWrite ? new MobileSwitch(null, property) : null;
        }

        public void Set(object target, bool value)
        {
            if (Field != null)
            {
                Field.SetValue(target, value);
            }
            else
            {
                Property!.SetValue(target, value);
            }
        }
    }

    /// <summary>Clicks the shown buttons whose keyboard shortcut went down (menus without a mouse).</summary>
    public void ClickShortcuts(Engine engine)
    {
        var widgets = _widgets.Widgets;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            if (widgets[i] is UIButton { Shortcut: not Key.None } b && b.IsActiveAndEnabled && b.Interactable
                && engine.Input.GetKeyDown(b.Shortcut))
            {
                b.Click();
                return;
            }
        }
    }

    private UIButton? HitButton(Engine engine, Vector2 canvas)
    {
        _widgets.Refresh(engine);
        var widgets = _widgets.Widgets;
        // Later widgets are drawn on top, so they take the press first.
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            if (widgets[i] is UIButton b && !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable && b.Contains(canvas))
            {
                return b;
            }
        }
        return null;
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
