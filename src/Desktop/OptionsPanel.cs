using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The host's options, opened with F1: volumes, display, on-screen controls, the play assists and
/// two keyboard and two gamepad bindings for every control. Keyboard, gamepad and mouse all work in
/// it; every change is stored at once. While it is open the game gets no input. Drawn with the
/// game's own panel and button art.
/// </summary>
internal sealed class OptionsPanel
{
    private const int BindingColumns = Settings.SlotsPerControl * 2;
    private const float RowHeight = 30f;
    private const float PanelWidth = 1080f;
    private const float PanelHeight = 716f;
    private const float LabelWidth = 400f;
    private const float CellWidth = 130f;
    private const float PanelTop = PanelHeight / 2f;
    private const float FirstRowTop = PanelTop - 88f;
    private const float Inset = 90f;
    private const float TextSize = 22f;

    // A row's text stands in the middle of its row, and the highlight reaches a little past the row
    // both ways, so the art's outline runs in the gap to the next row's text, never through this one's.
    private const float TextTopInRow = (RowHeight - TextSize) / 2f;
    private const float HighlightOverhang = 3f;

    // Outline, light edge and one more column of the 48 x 16 button art.
    private const float ButtonEndPixels = 3f;

    private static readonly Color Ink = new(40, 26, 20, 255);
    private static readonly Color Faint = new(110, 84, 64, 255);

    // How long a note about a binding stays in the hint line, in frames.
    private const int MessageFrames = 300;

    private static readonly Color Warning = new(170, 40, 30, 255);

    private readonly Settings _settings;
    private readonly IInputDevices _devices;
    private readonly Action<bool> _setFullscreen;
    private readonly Func<string, Sprite?> _sprites;
    private readonly OptionRow[] _rows;
    private int _row;
    private int _column;
    private bool _capturing;
    private int _messageFramesLeft;

    /// <summary>One line of the panel: what it shows and what left/right and Enter (or a click) do.</summary>
    private sealed record OptionRow(string Label, Func<string> Value, Action<int>? Step = null, Action? Activate = null, GameControl? Control = null);

    /// <param name="saveAttempt">Saves the current level attempt as a replay (the row's Enter, as the key does).</param>
    public OptionsPanel(Settings settings, IInputDevices devices, Action<bool> setFullscreen, Func<string, Sprite?>? sprites = null, Action? saveAttempt = null)
    {
        _settings = settings;
        _devices = devices;
        _setFullscreen = setFullscreen;
        _sprites = sprites ?? (_ => null);
        var rows = new List<OptionRow>
        {
            new("Music volume", () => $"{_settings.MusicVolume}%", d => _settings.MusicVolume += 10 * d),
            new("Effects volume", () => $"{_settings.EffectsVolume}%", d => _settings.EffectsVolume += 10 * d),
            Toggle("Fullscreen", () => _settings.Fullscreen, v =>
            {
                _settings.Fullscreen = v;
                _setFullscreen(v);
            }),
            Toggle("On-screen controls", () => _settings.OnScreenControls, v => _settings.OnScreenControls = v),
            new("On-screen control size", () => $"{_settings.TouchSize}%", d => _settings.TouchSize += 10 * d),
            Toggle("Ghost of the best run", () => _settings.Ghost, v => _settings.Ghost = v),
            Toggle("Assist: early jump (6 frames)", () => _settings.Assists.JumpBuffer, v => _settings.Assists = _settings.Assists with { JumpBuffer = v }),
            Toggle("Assist: late jump (6 frames)", () => _settings.Assists.CoyoteJump, v => _settings.Assists = _settings.Assists with { CoyoteJump = v }),
            new("Assist: game speed", () => $"{_settings.Assists.GameSpeedPercent}%", StepSpeed),
            Toggle("Assist: keep run speed in jumps", () => _settings.Assists.KeepRunSpeed, v => _settings.Assists = _settings.Assists with { KeepRunSpeed = v }),
        };
        foreach (var c in GameControls.All)
        {
            rows.Add(new OptionRow(c.ToString(), () => string.Empty, null, () => _capturing = true, c));
        }
        rows.Add(new OptionRow("Reset bindings", () => string.Empty, null, _settings.ResetBindings));
        rows.Add(new OptionRow("Save this attempt as a replay", () => KeyMap.Name(DesktopHost.SaveAttemptKey), null, saveAttempt));
        rows.Add(new OptionRow("Close", () => string.Empty, null, Close));
        _rows = rows.ToArray();
    }

    public bool IsOpen { get; private set; }

    /// <summary>The last note about a binding (a key moved from another control, a key that cannot be bound), while it shows.</summary>
    public string? Message { get; private set; }

    /// <summary>The control and slot waiting for a key or button, for the hint line and tests.</summary>
    public string? Waiting => _capturing && _rows[_row].Control is GameControl c
        ? $"{c} {(_column < Settings.SlotsPerControl ? "key " + (_column + 1) : "button " + (_column - Settings.SlotsPerControl + 1))}"
        : null;

    public void Open()
    {
        IsOpen = true;
        _capturing = false;
        Message = null;
    }

    public void Close()
    {
        IsOpen = false;
        _capturing = false;
    }

    /// <summary>
    /// The host's options key went down: opens the panel, or closes it, except while it waits for a
    /// key to bind (that key press is the player's answer, dealt with there). True when it opened.
    /// </summary>
    public bool Toggle()
    {
        if (!IsOpen)
        {
            Open();
            return true;
        }
        if (!_capturing)
        {
            Close();
        }
        return false;
    }

    /// <summary>Selects a row and column, as the arrows do (tests).</summary>
    internal void Select(GameControl control, int column)
    {
        _row = Array.FindIndex(_rows, r => r.Control == control);
        _column = column;
    }

    /// <summary>Waits for a key or button for the selected binding, as Enter does.</summary>
    internal void StartCapture() => _capturing = _rows[_row].Control != null;

    /// <summary>
    /// Left and right both flip the value, whatever the direction. Having Activate as well lets
    /// Enter and a click flip it, and tells Draw to leave out the arrows.
    /// </summary>
    private OptionRow Toggle(string label, Func<bool> get, Action<bool> set) =>
        new(label, () => get() ? "on" : "off", _ => set(!get()), () => set(!get()));

    private void StepSpeed(int direction)
    {
        var speeds = PlayAssists.GameSpeeds;
        // A speed not in the list counts as the last entry. With four speeds, left then gives
        // index 2 and right stays at 3. The clamp stops at both ends instead of wrapping, and
        // needs a list that is not empty.
        int i = Array.IndexOf(speeds, _settings.Assists.GameSpeedPercent);
        i = Math.Clamp((i < 0 ? speeds.Length - 1 : i) + direction, 0, speeds.Length - 1);
        _settings.Assists = _settings.Assists with { GameSpeedPercent = speeds[i] };
    }

    /// <summary>Reads this frame's keys, buttons and mouse; call once a frame while open.</summary>
    public void Update(Viewport vp)
    {
        if (_messageFramesLeft > 0 && --_messageFramesLeft == 0)
        {
            Message = null;
        }
        if (_capturing)
        {
            Capture();
            return;
        }
        // F1 is the host's own toggle; it is handled before this runs.
        if (_devices.KeyWentDown(KeyboardKey.Escape) || _devices.PadButtonWentDown(GamepadButton.RightFaceRight))
        {
            Close();
            return;
        }
        for (int n = Presses(KeyboardKey.Down, GamepadButton.LeftFaceDown); n > 0; n--)
        {
            _row = (_row + 1) % _rows.Length;
        }
        for (int n = Presses(KeyboardKey.Up, GamepadButton.LeftFaceUp); n > 0; n--)
        {
            _row = (_row + _rows.Length - 1) % _rows.Length;
        }
        for (int n = Presses(KeyboardKey.Left, GamepadButton.LeftFaceLeft); n > 0; n--)
        {
            Step(-1);
        }
        for (int n = Presses(KeyboardKey.Right, GamepadButton.LeftFaceRight); n > 0; n--)
        {
            Step(+1);
        }
        if (Pressed(KeyboardKey.Enter, GamepadButton.RightFaceDown) || _devices.KeyWentDown(KeyboardKey.Space))
        {
            _rows[_row].Activate?.Invoke();
        }
        if (_devices.MouseWentDown)
        {
            Click(vp.WindowToCanvas(_devices.MousePosition));
        }
    }

    private void Step(int direction)
    {
        var row = _rows[_row];
        if (row.Control != null)
        {
            // Wraps both ways: with four columns, left from 0 gives (0 + 4 - 1) % 4 = 3.
            _column = (_column + BindingColumns + direction) % BindingColumns;
            return;
        }
        row.Step?.Invoke(direction);
    }

    public void Draw(Viewport vp, UiDrawer ui)
    {
        Raylib.DrawRectangle((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height, new Color(0, 0, 0, 150));
        float s = vp.CanvasScale;
        var panel = CanvasRect(vp, -PanelWidth / 2f, PanelTop, PanelWidth, PanelHeight);
        if (!DrawSprite(ui, "ui#panel", panel))
        {
            Raylib.DrawRectangleRec(panel, new Color(240, 226, 196, 250));
        }
        float size = TextSize * s;
        // The title sits on the paper, under the frame: the panel art's frame takes the top 52 units.
        Centred(ui, vp, "OPTIONS", new Vector2(0f, PanelTop - 70f), 30f * s, Ink);
        for (int i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            float top = RowTop(i);
            bool selected = i == _row;
            if (selected && row.Control == null)
            {
                var bar = HighlightRect(i);
                DrawButton(ui, "ui#button_gold", CanvasRect(vp, bar.Left, bar.Top, bar.Width, bar.Height));
            }
            ui.Text(row.Label, vp.CanvasToWindow(new Vector2(-PanelWidth / 2f + Inset, top - TextTopInRow)), size, Ink);
            if (row.Control is GameControl control)
            {
                DrawBindings(vp, ui, control, selected, top, size);
                continue;
            }
            string value = row.Value();
            if (value.Length > 0)
            {
                string shown = row.Step != null && row.Activate == null ? $"<  {value}  >" : value;
                ui.Text(shown, vp.CanvasToWindow(new Vector2(CellLeft(0) + 10f, top - TextTopInRow)), size, Ink);
            }
        }
        string hint = Message
            ?? (Waiting is string waiting
                ? $"Press a {(_column < Settings.SlotsPerControl ? "key" : "gamepad button")} for {waiting}  (Escape cancels, Backspace clears)"
                : "Arrows or d-pad: choose and change. Enter or A: switch or rebind. Escape or B: close. Assists apply from the next level.");
        Centred(ui, vp, hint, new Vector2(0f, -PanelTop + 74f), 18f * s, Message != null || Waiting != null ? Warning : Faint);
    }

    private void DrawBindings(Viewport vp, UiDrawer ui, GameControl control, bool selectedRow, float top, float size)
    {
        for (int col = 0; col < BindingColumns; col++)
        {
            bool selected = selectedRow && col == _column;
            var cell = CanvasRect(vp, CellLeft(col), top - 2f, CellWidth - 10f, RowHeight - 4f);
            string sprite = selected ? "ui#button_gold" : col < Settings.SlotsPerControl ? "ui#button" : "ui#button_red";
            if (!DrawButton(ui, sprite, cell))
            {
                Raylib.DrawRectangleRec(cell, selected ? new Color(250, 210, 60, 255) : new Color(60, 140, 80, 255));
            }
            string text = selected && _capturing ? "press..." : BindingText(control, col);
            var centre = new Vector2(CellLeft(col) + (CellWidth - 10f) / 2f, top - RowHeight / 2f);
            Centred(ui, vp, text, centre, size * 0.8f, selected ? Ink : Color.White);
        }
    }

    private bool DrawSprite(UiDrawer ui, string name, Rectangle rect)
    {
        var sprite = _sprites(name);
        return sprite != null && ui.Sprite(sprite, rect);
    }

    // The row highlight and the binding cells are far wider for their height than the button art.
    private bool DrawButton(UiDrawer ui, string name, Rectangle rect)
    {
        var sprite = _sprites(name);
        return sprite != null && ui.SpriteWithEnds(sprite, rect, ButtonEndPixels);
    }

    private static void Centred(UiDrawer ui, Viewport vp, string text, Vector2 canvasCentre, float size, Color color)
    {
        // Kept inside the panel: a long hint is drawn smaller rather than past the frame.
        float room = (PanelWidth - (2f * Inset)) * vp.CanvasScale;
        var extent = ui.Measure(text, size);
        // At scale 1 the room is 900 pixels: a text 1200 wide at size 18 becomes floor(18 * 900 /
        // 1200) = 13. It is measured again because the centring below needs the new width.
        if (extent.X > room)
        {
            size = MathF.Floor(size * room / extent.X);
            extent = ui.Measure(text, size);
        }
        var p = vp.CanvasToWindow(canvasCentre);
        ui.Text(text, new Vector2(MathF.Round(p.X - extent.X / 2f), MathF.Round(p.Y - extent.Y / 2f)), size, color);
    }

    /// <summary>The highlight behind a selected row, in canvas units (top edge, y up).</summary>
    internal static (float Left, float Top, float Width, float Height) HighlightRect(int row) =>
        (-PanelWidth / 2f + Inset - 16f, RowTop(row) + HighlightOverhang, PanelWidth - (2f * Inset) + 32f, RowHeight + (2f * HighlightOverhang));

    /// <summary>Where a row's text stands, in canvas units (top edge, y up; as tall as the text size).</summary>
    internal static (float Top, float Bottom) TextSpan(int row) => (RowTop(row) - TextTopInRow, RowTop(row) - TextTopInRow - TextSize);

    /// <summary>Top edge of a row in canvas units (y up).</summary>
    private static float RowTop(int row) => FirstRowTop - RowHeight * row;

    /// <summary>
    /// Column 0 starts at -540 + 90 + 400 = -50 and column 1 at 80. Column 0 also places the value
    /// text of ordinary rows and the point where a click changes direction.
    /// </summary>
    private static float CellLeft(int column) => -PanelWidth / 2f + Inset + LabelWidth + column * CellWidth;

    /// <summary>
    /// Gamepad slots count from 0 again, so with two key slots column 2 is button slot 0.
    /// </summary>
    private string BindingText(GameControl control, int column) => column < Settings.SlotsPerControl
        ? KeyMap.Name(_settings.GetKey(control, column))
        : KeyMap.Name(_settings.GetButton(control, column - Settings.SlotsPerControl));

    private static Rectangle CanvasRect(Viewport vp, float left, float top, float width, float height)
    {
        // Only the top left corner is converted. Width and height are just scaled, since canvas y
        // runs up while the rectangle extends down in window pixels.
        var a = vp.CanvasToWindow(new Vector2(left, top));
        float s = vp.CanvasScale;
        return new Rectangle(a.X, a.Y, width * s, height * s);
    }

    /// <summary>How many steps a key or button gives this frame: each press of a quick run of presses within one frame counts.</summary>
    private int Presses(KeyboardKey key, GamepadButton button)
    {
        int n = 0;
        foreach (var k in _devices.KeysWentDown)
        {
            if (k == key)
            {
                n++;
            }
        }
        return Math.Max(n, Pressed(key, button) ? 1 : 0);
    }

    private bool Pressed(KeyboardKey key, GamepadButton button) =>
        _devices.KeyWentDown(key) || _devices.KeyRepeated(key) || _devices.PadButtonWentDown(button);

    private void Click(Vector2 canvas)
    {
        for (int i = 0; i < _rows.Length; i++)
        {
            float top = RowTop(i);
            // The band is the full 30 units, though highlights are drawn 26 high, so there are no
            // dead strips between rows. A click exactly on a shared edge goes to the upper row,
            // which is tested first.
            if (canvas.Y > top || canvas.Y < top - RowHeight || MathF.Abs(canvas.X) > PanelWidth / 2f)
            {
                continue;
            }
            // The cursor moves to the row even when the click hits no cell or action.
            _row = i;
            var row = _rows[i];
            if (row.Control != null)
            {
                for (int col = 0; col < BindingColumns; col++)
                {
                    // The right edge is excluded, so neighbouring cells cannot both match. A click
                    // on the label only selects the row.
                    if (canvas.X >= CellLeft(col) && canvas.X < CellLeft(col) + CellWidth)
                    {
                        _column = col;
                        _capturing = true;
                    }
                }
                return;
            }
            // Activate goes before Step, so a click anywhere on a toggle's row flips it.
            if (row.Activate != null)
            {
                row.Activate();
            }
            else
            {
                // The left half of the value turns it down, the right half up.
                row.Step?.Invoke(canvas.X < CellLeft(0) + 60f ? -1 : +1);
            }
            return;
        }
    }

    private void Capture()
    {
        var control = _rows[_row].Control!.Value;
        bool keyColumn = _column < Settings.SlotsPerControl;
        int slot = keyColumn ? _column : _column - Settings.SlotsPerControl;
        foreach (var k in _devices.KeysWentDown)
        {
            if (k == KeyboardKey.Escape && !(keyColumn && control == GameControl.Pause))
            {
                _capturing = false;
                return;
            }
            if (k is KeyboardKey.Backspace or KeyboardKey.Delete)
            {
                if (keyColumn)
                {
                    _settings.SetKey(control, slot, KeyboardKey.Null);
                }
                else
                {
                    _settings.SetButton(control, slot, GamepadButton.Unknown);
                }
                _capturing = false;
                return;
            }
            if (!keyColumn)
            {
                continue;
            }
            if (HostKeyName(k) is string hostKey)
            {
                // Still waiting: the player may press another key.
                Say($"{KeyMap.Name(k)} {hostKey} and cannot be bound: press another key");
                continue;
            }
            BindKey(control, slot, k);
            _capturing = false;
            return;
        }
        if (!keyColumn)
        {
            var button = _devices.PadButtonPressed;
            if (button != GamepadButton.Unknown)
            {
                BindButton(control, slot, button);
                _capturing = false;
            }
        }
    }

    /// <summary>What a key the host keeps for itself does, or null for a key that can be bound.</summary>
    private static string? HostKeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.F1 => "opens and closes the options",
        KeyboardKey.F3 => "shows the debug lines",
        DesktopHost.SaveAttemptKey => "saves the attempt",
        KeyboardKey.F11 => "switches fullscreen",
        _ => null,
    };

    /// <summary>
    /// Binds a key; where another control (or the other slot) already has it, the two swap, so one
    /// key never plays two controls, and the hint line says what moved.
    /// </summary>
    private void BindKey(GameControl control, int slot, KeyboardKey key)
    {
        var old = _settings.GetKey(control, slot);
        if (old == key)
        {
            return;
        }
        foreach (var other in GameControls.All)
        {
            for (int s = 0; s < Settings.SlotsPerControl; s++)
            {
                if ((other != control || s != slot) && _settings.GetKey(other, s) == key)
                {
                    _settings.SetKey(other, s, old);
                    Say($"{KeyMap.Name(key)} was {other}'s key {s + 1}: {other} key {s + 1} is now {(old == KeyboardKey.Null ? "unset" : KeyMap.Name(old))}");
                }
            }
        }
        _settings.SetKey(control, slot, key);
    }

    private void BindButton(GameControl control, int slot, GamepadButton button)
    {
        var old = _settings.GetButton(control, slot);
        if (old == button)
        {
            return;
        }
        foreach (var other in GameControls.All)
        {
            for (int s = 0; s < Settings.SlotsPerControl; s++)
            {
                if ((other != control || s != slot) && _settings.GetButton(other, s) == button)
                {
                    _settings.SetButton(other, s, old);
                    Say($"{KeyMap.Name(button)} was {other}'s button {s + 1}: {other} button {s + 1} is now {(old == GamepadButton.Unknown ? "unset" : KeyMap.Name(old))}");
                }
            }
        }
        _settings.SetButton(control, slot, button);
    }

    private void Say(string message)
    {
        Message = message;
        _messageFramesLeft = MessageFrames;
    }
}
