using System.Numerics;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The host's options, opened with F1: music and effect volumes, fullscreen, on-screen controls and
/// their size, and two keyboard and two gamepad bindings for every control. Keyboard, gamepad and
/// mouse all work in it; every change is stored at once. While it is open the game gets no input.
/// </summary>
internal sealed class OptionsPanel
{
    private const int BindingColumns = Settings.SlotsPerControl * 2;
    private const int FirstControlRow = 5;
    private static readonly int ResetRow = FirstControlRow + GameControls.All.Length;
    private static readonly int CloseRow = ResetRow + 1;
    private static readonly int RowCount = CloseRow + 1;

    private const float RowHeight = 40f;
    private const float PanelWidth = 1040f;
    private const float LabelWidth = 340f;
    private const float PanelTop = 345f;

    private readonly Settings _settings;
    private readonly Action<bool> _setFullscreen;
    private readonly string[] _rowLabels;
    private int _row;
    private int _column;
    private bool _capturing;

    public OptionsPanel(Settings settings, Action<bool> setFullscreen)
    {
        _settings = settings;
        _setFullscreen = setFullscreen;
        _rowLabels = new string[RowCount];
        _rowLabels[0] = "Music volume";
        _rowLabels[1] = "Effects volume";
        _rowLabels[2] = "Fullscreen";
        _rowLabels[3] = "On-screen controls";
        _rowLabels[4] = "On-screen control size";
        foreach (var c in GameControls.All)
        {
            _rowLabels[FirstControlRow + (int)c] = c.ToString();
        }
        _rowLabels[ResetRow] = "Reset bindings";
        _rowLabels[CloseRow] = "Close";
    }

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        _capturing = false;
    }

    public void Close()
    {
        IsOpen = false;
        _capturing = false;
    }

    /// <summary>Reads this frame's keys, buttons and mouse; call once a frame while open.</summary>
    public void Update(Viewport vp)
    {
        if (_capturing)
        {
            Capture();
            return;
        }
        // F1 is the host's own toggle; it is handled before this runs.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight))
        {
            Close();
            return;
        }
        if (Pressed(KeyboardKey.Down, GamepadButton.LeftFaceDown))
        {
            _row = (_row + 1) % RowCount;
        }
        if (Pressed(KeyboardKey.Up, GamepadButton.LeftFaceUp))
        {
            _row = (_row + RowCount - 1) % RowCount;
        }
        if (Pressed(KeyboardKey.Left, GamepadButton.LeftFaceLeft))
        {
            Step(-1);
        }
        if (Pressed(KeyboardKey.Right, GamepadButton.LeftFaceRight))
        {
            Step(+1);
        }
        if (Pressed(KeyboardKey.Enter, GamepadButton.RightFaceDown) || Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            Activate();
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Click(vp.WindowToCanvas(Raylib.GetMousePosition()));
        }
    }

    public void Draw(Viewport vp, UiDrawer ui)
    {
        Raylib.DrawRectangle((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height, new Color(0, 0, 0, 170));
        float s = vp.CanvasScale;
        // One line under the rows tells the host keys that are not bindings.
        float bottom = RowTop(RowCount) - RowHeight - 10f;
        var panel = CanvasRect(vp, -PanelWidth / 2f, PanelTop, PanelWidth, PanelTop - bottom);
        Raylib.DrawRectangleRec(panel, new Color(30, 36, 60, 240));
        Raylib.DrawRectangleLinesEx(panel, MathF.Max(1f, 2f * s), new Color(240, 240, 255, 255));
        float size = 24f * s;
        ui.Text("Options  (F1 or Escape closes; Enter rebinds, Backspace clears)", vp.CanvasToWindow(new Vector2(-PanelWidth / 2f + 20f, PanelTop - 15f)), size, Color.White);
        for (int row = 0; row < RowCount; row++)
        {
            float y = RowTop(row);
            var rowRect = CanvasRect(vp, -PanelWidth / 2f + 10f, y, PanelWidth - 20f, RowHeight - 4f);
            if (row == _row)
            {
                Raylib.DrawRectangleRec(rowRect, new Color(70, 90, 160, 255));
            }
            var textPos = vp.CanvasToWindow(new Vector2(-PanelWidth / 2f + 20f, y - 8f));
            ui.Text(_rowLabels[row], textPos, size, Color.White);
            if (row >= FirstControlRow && row < ResetRow)
            {
                DrawBindings(vp, ui, row, y, size);
            }
            else
            {
                string value = ValueText(row);
                if (value.Length > 0)
                {
                    ui.Text(value, vp.CanvasToWindow(new Vector2(-PanelWidth / 2f + 20f + LabelWidth, y - 8f)), size, Color.White);
                }
            }
        }
        ui.Text(SaveAttemptHint, vp.CanvasToWindow(new Vector2(-PanelWidth / 2f + 20f, RowTop(RowCount) - 8f)), size * 0.8f, new Color(200, 210, 240, 255));
    }

    /// <summary>The options' note on the recording key.</summary>
    public static readonly string SaveAttemptHint =
        $"{KeyMap.Name(DesktopHost.SaveAttemptKey)}: save this attempt as a replay (in the data folder's \"{AttemptRecorder.FolderName}\")";

    /// <summary>Top edge of a row in canvas units (y up).</summary>
    private static float RowTop(int row) => PanelTop - 65f - RowHeight * row;

    private static float CellLeft(int column) => -PanelWidth / 2f + 20f + LabelWidth + column * 170f;

    private void DrawBindings(Viewport vp, UiDrawer ui, int row, float y, float size)
    {
        var control = (GameControl)(row - FirstControlRow);
        for (int col = 0; col < BindingColumns; col++)
        {
            bool selected = row == _row && col == _column;
            var cell = CanvasRect(vp, CellLeft(col), y - 2f, 160f, RowHeight - 8f);
            Raylib.DrawRectangleRec(cell, selected ? new Color(250, 210, 60, 255) : new Color(50, 56, 90, 255));
            string text = selected && _capturing ? (col < Settings.SlotsPerControl ? "press a key" : "press a button") : BindingText(control, col);
            ui.Text(text, vp.CanvasToWindow(new Vector2(CellLeft(col) + 8f, y - 8f)), size * 0.8f, selected ? Color.Black : Color.White);
        }
    }

    private string BindingText(GameControl control, int column) => column < Settings.SlotsPerControl
        ? KeyMap.Name(_settings.GetKey(control, column))
        : KeyMap.Name(_settings.GetButton(control, column - Settings.SlotsPerControl));

    private string ValueText(int row) => row switch
    {
        0 => $"< {_settings.MusicVolume}% >",
        1 => $"< {_settings.EffectsVolume}% >",
        2 => _settings.Fullscreen ? "on" : "off",
        3 => _settings.OnScreenControls ? "on" : "off",
        4 => $"< {_settings.TouchSize}% >",
        _ => string.Empty,
    };

    private static Rectangle CanvasRect(Viewport vp, float left, float top, float width, float height)
    {
        var a = vp.CanvasToWindow(new Vector2(left, top));
        float s = vp.CanvasScale;
        return new Rectangle(a.X, a.Y, width * s, height * s);
    }

    private static bool Pressed(KeyboardKey key, GamepadButton button) =>
        Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key) || Raylib.IsGamepadButtonPressed(0, button);

    private void Step(int direction)
    {
        switch (_row)
        {
            case 0:
                _settings.MusicVolume += 10 * direction;
                break;
            case 1:
                _settings.EffectsVolume += 10 * direction;
                break;
            case 2:
            case 3:
                Activate();
                break;
            case 4:
                _settings.TouchSize += 10 * direction;
                break;
            default:
                if (_row >= FirstControlRow && _row < ResetRow)
                {
                    _column = (_column + BindingColumns + direction) % BindingColumns;
                }
                break;
        }
    }

    private void Activate()
    {
        if (_row == 2)
        {
            _settings.Fullscreen = !_settings.Fullscreen;
            _setFullscreen(_settings.Fullscreen);
        }
        else if (_row == 3)
        {
            _settings.OnScreenControls = !_settings.OnScreenControls;
        }
        else if (_row >= FirstControlRow && _row < ResetRow)
        {
            _capturing = true;
        }
        else if (_row == ResetRow)
        {
            _settings.ResetBindings();
        }
        else if (_row == CloseRow)
        {
            Close();
        }
    }

    private void Click(Vector2 canvas)
    {
        for (int row = 0; row < RowCount; row++)
        {
            float top = RowTop(row);
            if (canvas.Y > top || canvas.Y < top - RowHeight || MathF.Abs(canvas.X) > PanelWidth / 2f)
            {
                continue;
            }
            _row = row;
            if (row >= FirstControlRow && row < ResetRow)
            {
                for (int col = 0; col < BindingColumns; col++)
                {
                    if (canvas.X >= CellLeft(col) && canvas.X < CellLeft(col) + 160f)
                    {
                        _column = col;
                        _capturing = true;
                    }
                }
                return;
            }
            if (row is 0 or 1 or 4)
            {
                // The left half of the value turns it down, the right half up.
                Step(canvas.X < CellLeft(0) + 60f ? -1 : +1);
                return;
            }
            Activate();
            return;
        }
    }

    private void Capture()
    {
        var control = (GameControl)(_row - FirstControlRow);
        bool keyColumn = _column < Settings.SlotsPerControl;
        int slot = keyColumn ? _column : _column - Settings.SlotsPerControl;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)key;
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
            if (keyColumn && k is not (KeyboardKey.F1 or KeyboardKey.F3 or KeyboardKey.F11))
            {
                _settings.SetKey(control, slot, k);
                _capturing = false;
                return;
            }
        }
        if (!keyColumn)
        {
            int button = Raylib.GetGamepadButtonPressed();
            if (button > 0)
            {
                _settings.SetButton(control, slot, (GamepadButton)button);
                _capturing = false;
            }
        }
    }
}
