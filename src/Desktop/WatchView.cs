using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Shows a watched run (<see cref="WatchRun"/>) in the window: its level as it is played, with a
/// band along the bottom naming the run and showing the four controls, lit while the run holds
/// them. It draws with drawers of its own, so nothing cached for the home screen is mixed with it.
/// </summary>
internal sealed class WatchView
{
    private const float BandHeight = 84f;
    private const float ButtonSize = 64f;
    private const float ButtonGap = 14f;
    private const float TextSize = 26f;

    private static readonly GameControl[] Shown = { GameControl.Left, GameControl.Right, GameControl.Jump, GameControl.Fire };
    private static readonly string[] Pictures = { "ui#btn_left", "ui#btn_right", "ui#btn_jump", "ui#btn_fire" };
    private static readonly Raylib_cs.Color Band = new(16, 8, 28, 170);
    private static readonly Raylib_cs.Color Released = new(255, 255, 255, 80);
    private static readonly Raylib_cs.Color Hint = new(200, 190, 170, 255);

    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly Sprite?[] _buttons;

    /// <summary>What an update did to the watched run.</summary>
    public enum Change
    {
        None,
        Started,
        Ended,
    }

    /// <summary>The run being watched, or null.</summary>
    public WatchRun? Run { get; private set; }

    public WatchView(TextureCache textures, Func<string, Sprite?> sprites)
    {
        _scene = new SceneDrawer(textures);
        _ui = new UiDrawer(textures, new WidgetOrder());
        _buttons = Array.ConvertAll(Pictures, name => sprites(name));
    }

    /// <summary>
    /// Once a frame: takes up the level panel's wish to watch a run (a notice when there is none to
    /// play), steps the run while it lasts (not while <paramref name="paused"/>) and ends it a moment
    /// after its result, or when <paramref name="leave"/> (Escape).
    /// </summary>
    public Change Update(Engine home, string dataDir, bool leave, bool paused, out string? notice)
    {
        notice = null;
        if (Run == null)
        {
            if (LevelWatch.Take(home) is not WatchWish wish)
            {
                return Change.None;
            }
            Run = WatchRun.Open(home, wish, dataDir, out string? reason);
            if (Run == null)
            {
                notice = reason ?? "Nothing to watch";
                home.Log.Warning(notice);
                return Change.None;
            }
            // The run's signs size their boxes to their text as this window draws it.
            Run.Engine.Gui.MeasureText = (text, size) => _ui.Measure(text, MathF.Max(1f, size)).X;
            return Change.Started;
        }
        if (Run.IsOver || leave)
        {
            home.Log.Info($"Watched {Path.GetFileName(Run.File)} to frame {Run.Session.Frames}");
            Run = null;
            return Change.Ended;
        }
        if (!paused)
        {
            Run.Step();
        }
        return Change.None;
    }

    public void Draw(Viewport vp)
    {
        var run = Run;
        if (run == null)
        {
            return;
        }
        run.Engine.Screen.Width = (int)vp.Width;
        run.Engine.Screen.Height = (int)vp.Height;
        _scene.Draw(run.Engine, vp);
        _ui.Draw(run.Engine, vp, run.Session.ErrorLine);
        float k = vp.CanvasScale;
        float top = vp.Y + vp.Height - (BandHeight * k);
        Raylib.DrawRectangle((int)vp.X, (int)top, (int)vp.Width, (int)MathF.Ceiling(BandHeight * k), Band);
        float textY = top + (((BandHeight - TextSize) / 2f) * k);
        _ui.Text(run.Caption, new Vector2(vp.X + (24f * k), textY - (10f * k)), TextSize * k, Raylib_cs.Color.White);
        _ui.Text("Escape: back", new Vector2(vp.X + (24f * k), textY + (18f * k)), 18f * k, Hint);
        float x = vp.X + vp.Width - ((Shown.Length * (ButtonSize + ButtonGap)) * k);
        float y = top + (((BandHeight - ButtonSize) / 2f) * k);
        for (int i = 0; i < Shown.Length; i++)
        {
            var picture = _buttons[i];
            if (picture != null)
            {
                var rect = new Rectangle(x + (i * (ButtonSize + ButtonGap) * k), y, ButtonSize * k, ButtonSize * k);
                _ui.Sprite(picture, rect, run.IsHeld(Shown[i]) ? Raylib_cs.Color.White : Released);
            }
        }
    }
}
