using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Draws the interface over the world: the immediate-mode boxes and labels that belong to the world
/// (signs), the widgets on the 1280 × 720 canvas scaled into the view, then the other immediate-mode
/// boxes and labels, then the one-line crash message if there is one.
/// </summary>
internal sealed class UiDrawer
{
    private readonly TextureCache _textures;
    private readonly Utf8TextCache _text = new();
    private readonly WidgetOrder _order;
    private readonly TextFit _fit;

    public UiDrawer(TextureCache textures, WidgetOrder order)
    {
        _textures = textures;
        _order = order;
        _fit = new TextFit(Measure);
    }

    public void Draw(Engine engine, Viewport vp, string? errorLine)
    {
        _order.Refresh(engine);
        Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        DrawGui(engine.Gui, vp, underInterface: true);
        var widgets = _order.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsActiveAndEnabled)
            {
                continue;
            }
            switch (w)
            {
                case UIImage image:
                    DrawImage(image, vp);
                    break;
                case UIRawImage raw:
                    DrawRaw(raw, vp);
                    break;
                case UIText text:
                    DrawText(text, vp);
                    break;
            }
        }
        DrawGui(engine.Gui, vp, underInterface: false);
        Raylib.EndScissorMode();
        if (errorLine != null)
        {
            DrawErrorLine(errorLine, vp);
        }
    }

    public unsafe void Text(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = _text.Get(text))
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>Draws a sprite over a window rectangle (tinted, white by default); false when its picture is not loaded.</summary>
    public bool Sprite(Sprite sprite, Rectangle rect, Raylib_cs.Color? tint = null)
    {
        if (!_textures.TryGet(sprite.Texture, out var tex))
        {
            return false;
        }
        Raylib.DrawTexturePro(tex, new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height), rect, Vector2.Zero, 0f, tint ?? Raylib_cs.Color.White);
        return true;
    }

    /// <summary>
    /// Draws a button sprite over a window rectangle much wider than the sprite's own shape: its
    /// <paramref name="capPixels"/> left and right columns keep the height's scale and only the middle
    /// stretches, so the outline stays as thin as the top and bottom ones. False when its picture is not loaded.
    /// </summary>
    public bool SpriteWithEnds(Sprite sprite, Rectangle rect, float capPixels)
    {
        if (!_textures.TryGet(sprite.Texture, out var tex))
        {
            return false;
        }
        var source = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        foreach (var (from, to) in ThreeSlices(source, rect, capPixels))
        {
            Raylib.DrawTexturePro(tex, from, to, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        return true;
    }

    /// <summary>Left end, middle and right end of a horizontally sliced sprite: source and window rectangles.</summary>
    internal static (Rectangle From, Rectangle To)[] ThreeSlices(Rectangle source, Rectangle rect, float capPixels)
    {
        float cap = MathF.Min(capPixels, source.Width / 2f);
        float scale = source.Height > 0f ? rect.Height / source.Height : 1f;
        // A rectangle too narrow for both ends at that scale shares its width between them.
        float end = MathF.Min(cap * scale, rect.Width / 2f);
        return
        [
            (new Rectangle(source.X, source.Y, cap, source.Height), new Rectangle(rect.X, rect.Y, end, rect.Height)),
            (new Rectangle(source.X + cap, source.Y, source.Width - (2f * cap), source.Height),
                new Rectangle(rect.X + end, rect.Y, rect.Width - (2f * end), rect.Height)),
            (new Rectangle(source.X + source.Width - cap, source.Y, cap, source.Height),
                new Rectangle(rect.X + rect.Width - end, rect.Y, end, rect.Height)),
        ];
    }

    public unsafe Vector2 Measure(string text, float size)
    {
        fixed (byte* p = _text.Get(text))
        {
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), (sbyte*)p, size, Spacing(size));
        }
    }

    private static float Spacing(float size) => MathF.Max(1f, size / 10f);

    private static Rectangle WindowRect(UIElement w, Viewport vp)
    {
        var (min, max) = w.Rect;
        var topLeft = vp.CanvasToWindow(new Vector2(min.X, max.Y));
        var bottomRight = vp.CanvasToWindow(new Vector2(max.X, min.Y));
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    private void DrawImage(UIImage image, Viewport vp)
    {
        var rect = WindowRect(image, vp);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(rect, image.Color.ToRaylib());
            return;
        }
        if (!_textures.TryGet(sprite.Texture, out var tex))
        {
            return;
        }
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            rect = Fit(rect, sprite.Width / sprite.Height);
        }
        var source = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        float angle = image.Transform.EulerAngles.Z;
        if (angle != 0f)
        {
            // Turned about its centre; a positive angle is counter-clockwise on screen.
            var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            rect = new Rectangle(centre.X, centre.Y, rect.Width, rect.Height);
            Raylib.DrawTexturePro(tex, source, rect, new Vector2(rect.Width / 2f, rect.Height / 2f), -angle, image.Color.ToRaylib());
            return;
        }
        Raylib.DrawTexturePro(tex, source, rect, Vector2.Zero, 0f, image.Color.ToRaylib());
    }

    private void DrawRaw(UIRawImage raw, Viewport vp)
    {
        var rect = WindowRect(raw, vp);
        if (raw.Texture == null)
        {
            Raylib.DrawRectangleRec(rect, raw.Color.ToRaylib());
            return;
        }
        if (_textures.TryGet(raw.Texture, out var tex))
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, raw.Color.ToRaylib());
        }
    }

    private void DrawText(UIText text, Viewport vp)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }
        var rect = WindowRect(text, vp);
        float size = MathF.Max(1f, text.FontSize * MathF.Abs(text.Transform.LossyScale.Y) * vp.CanvasScale);
        // A text never spills out of its rectangle (a frame, a button): a long one is drawn smaller,
        // and one too long for that is cut short.
        var (shown, fitted, extent) = _fit.For(text, text.Text, size, rect.Width, rect.Height, text.Wrap);
        size = fitted;
        float x = text.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - extent.X,
            _ => rect.X + (rect.Width - extent.X) / 2f,
        };
        float y = rect.Y + (rect.Height - extent.Y) / 2f;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (text.Shadow)
        {
            float step = MathF.Max(1f, MathF.Round(size / 16f));
            var shadow = new Raylib_cs.Color(0, 0, 0, (int)(160 * Math.Clamp(text.Color.A, 0f, 1f)));
            Text(shown, pos + new Vector2(step, step), size, shadow);
        }
        Text(shown, pos, size, text.Color.ToRaylib());
    }

    private void DrawGui(Gui gui, Viewport vp, bool underInterface)
    {
        // Immediate-mode boxes and labels are in screen pixels of the view (the engine's Screen size),
        // origin at its top-left corner, not in canvas units.
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.UnderInterface != underInterface)
            {
                continue;
            }
            var rect = new Rectangle(vp.X + c.Rect.X, vp.Y + c.Rect.Y, c.Rect.Width, c.Rect.Height);
            if (c.Kind == GuiCommandKind.Box)
            {
                Raylib.DrawRectangleRec(rect, new Raylib_cs.Color(0, 0, 0, 140));
                Raylib.DrawRectangleLinesEx(rect, 1f, new Raylib_cs.Color(255, 255, 255, 200));
            }
            else if (!string.IsNullOrEmpty(c.Text))
            {
                Text(c.Text, new Vector2(rect.X, rect.Y), MathF.Max(1f, c.FontSize), c.Color.ToRaylib());
            }
        }
    }

    public void DrawErrorLine(string line, Viewport vp)
    {
        float size = MathF.Max(10f, 20f * vp.CanvasScale);
        float height = size * 1.6f;
        var bar = new Rectangle(vp.X, vp.Y + vp.Height - height, vp.Width, height);
        Raylib.DrawRectangleRec(bar, new Raylib_cs.Color(120, 0, 0, 220));
        Text(line, new Vector2(bar.X + size * 0.5f, bar.Y + (height - size) / 2f), size, Raylib_cs.Color.White);
    }

    private static Rectangle Fit(Rectangle r, float aspect)
    {
        float w = r.Width;
        float h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new Rectangle(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }
}
