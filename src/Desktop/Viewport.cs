using System.Numerics;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Where the 16:9 game view sits in the window: as large as fits, centred, with bars on the
/// remaining sides, and the mapping between window pixels and interface canvas units.
/// </summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    public const float Aspect = UIElement.CanvasWidth / UIElement.CanvasHeight;

    /// <summary>Window pixels per canvas unit.</summary>
    public float CanvasScale => Height / UIElement.CanvasHeight;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(windowWidth, 1);
        float h = Math.Max(windowHeight, 1);
        float vw = w;
        float vh = MathF.Floor(w / Aspect);
        if (vh > h)
        {
            vh = h;
            vw = MathF.Floor(h * Aspect);
        }
        return new Viewport(MathF.Floor((w - vw) / 2f), MathF.Floor((h - vh) / 2f), vw, vh);
    }

    /// <summary>A window pixel to canvas units (origin at the canvas centre, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        float s = CanvasScale;
        return new Vector2((window.X - X) / s - UIElement.CanvasWidth / 2f, UIElement.CanvasHeight / 2f - (window.Y - Y) / s);
    }

    /// <summary>A canvas point (centre origin, y up) to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        float s = CanvasScale;
        return new Vector2(X + (canvas.X + UIElement.CanvasWidth / 2f) * s, Y + (UIElement.CanvasHeight / 2f - canvas.Y) * s);
    }

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
