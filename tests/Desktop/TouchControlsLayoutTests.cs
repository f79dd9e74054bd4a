/*
 * Builds the TouchControls template in an engine without a window, applies a size with
 * OnScreenControls.Apply and checks where the buttons end up. SizesAndWindows pairs the sizes with
 * the window shapes, Viewport.Fit places the view in such a window, and WindowRect turns canvas
 * rectangles into window pixels for the comparison. A second test reads local positions at the
 * designed size.
 */
using System.Numerics;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The shipped on-screen buttons at every size the options offer, in windows of several shapes.</summary>
public sealed class TouchControlsLayoutTests
{
    // The options step the size by 10 %.
    private const int SizeStep = 10;

    public static TheoryData<int, int, int> SizesAndWindows()
    {
        var data = new TheoryData<int, int, int>();
        var windows = new[] { (1280, 720), (320, 180), (640, 480), (1920, 1080), (720, 1280), (2560, 1080) };
        // The bounds come from Settings, so a changed range is covered here without an edit.
        for (int size = Settings.MinTouchSize; size <= Settings.MaxTouchSize; size += SizeStep)
        {
            foreach (var (w, h) in windows)
            {
                data.Add(size, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndWindows))]
    public void TheButtonsStayApartAndOnTheScreen(int sizePercent, int windowWidth, int windowHeight)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        var runner = new HeadlessRunner(engine);
        var controls = engine.Instantiate(engine.Resources.LoadTemplateOrThrow("TouchControls"), Vector3.Zero);
        runner.Step();
        OnScreenControls.Apply(engine, onScreen: true, sizePercent / 100f);
        runner.Step();

        var vp = Viewport.Fit(windowWidth, windowHeight);
        var shown = controls.GetComponentsInChildren<UIElement>(includeInactive: true)
            .Select(w => (w.GameObject.Name, Rect: WindowRect(w, vp)))
            .ToList();
        Assert.Equal(8, shown.Count);
        foreach (var (name, r) in shown)
        {
            Assert.True(r.Left >= vp.X && r.Right <= vp.X + vp.Width && r.Top >= vp.Y && r.Bottom <= vp.Y + vp.Height,
                $"{name} at {sizePercent} % runs off the view: {r} in {vp}");
            Assert.True(r.Left >= 0f && r.Right <= windowWidth && r.Top >= 0f && r.Bottom <= windowHeight, $"{name} runs out of the window");
        }
        // The eight elements carry only four names, so one element per name is kept; those that
        // share a name are not compared with each other.
        var buttons = shown.DistinctBy(s => s.Name).ToList();
        Assert.Equal(4, buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 takes each pair once, six for four buttons.
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i].Rect, buttons[j].Rect);
                // The comparisons are strict, so buttons that merely touch count as meeting.
                bool apart = a.Right < b.Left || b.Right < a.Left || a.Bottom < b.Top || b.Bottom < a.Top;
                Assert.True(apart, $"{buttons[i].Name} {a} and {buttons[j].Name} {b} meet at {sizePercent} %");
            }
        }
    }

    [Fact]
    public void AtTheDesignedSizeTheButtonsStandWhereTheyWereDesigned()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        var controls = engine.Instantiate(engine.Resources.LoadTemplateOrThrow("TouchControls"), Vector3.Zero);
        OnScreenControls.Apply(engine, onScreen: true, 1.6f);
        // Applying 1.6 first shows that a size starts from the designed places: if the factor
        // worked on the current positions, 1 would leave the buttons where 1.6 had put them.
        OnScreenControls.Apply(engine, onScreen: true, 1f);
        Assert.Equal(new Vector3(-560f, -270f, 0f), controls.Transform.Find("Left")!.LocalPosition);
        Assert.Equal(new Vector3(560f, -270f, 0f), controls.Transform.Find("Jump")!.LocalPosition);
    }

    private static (float Left, float Top, float Right, float Bottom) WindowRect(UIElement w, Viewport vp)
    {
        var (min, max) = w.Rect;
        // Canvas y grows upward and window y downward, so the top left corner is made of the
        // smallest x and the largest y.
        var topLeft = vp.CanvasToWindow(new Vector2(min.X, max.Y));
        var bottomRight = vp.CanvasToWindow(new Vector2(max.X, min.Y));
        return (topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }
}
