using System.Numerics;
using MarblePeakRun.Platform.Core;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Draws the world through the main camera: one tile is one unit, y up, and the camera's
/// orthographic size sets how many units fit from top to bottom of the view.
/// </summary>
internal sealed class SceneDrawer
{
    private readonly SpriteDrawList _list = new();
    private readonly TextureCache _textures;

    public SceneDrawer(TextureCache textures)
    {
        _textures = textures;
    }

    public void Draw(Engine engine, Viewport vp)
    {
        var camera = engine.Rendering.MainCamera;
        if (camera == null)
        {
            Raylib.DrawRectangle((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height, Raylib_cs.Color.Black);
            return;
        }
        float ppu = vp.Height / Math.Max(camera.VisibleHeight, 0.001f);
        var view = WorldRect.OfCamera(camera, vp.Width / vp.Height);
        _list.Build(engine.Rendering, view);

        // The camera is snapped to whole window pixels so tiles never shimmer or open seams.
        float offsetX = vp.X - MathF.Round(view.MinX * ppu);
        float offsetY = vp.Y + MathF.Round(view.MaxY * ppu);

        Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        // A clear within the scissor box fills the view with the camera's colour at a fraction of
        // the cost of a drawn rectangle on a software renderer (no blending, no texture reads).
        Raylib.ClearBackground(OverBlack(camera.BackgroundColor.ToRaylib()));
        foreach (ref readonly var item in _list.Items)
        {
            if (!_textures.TryGet(item.Texture, out var tex))
            {
                continue;
            }
            var source = new Rectangle(item.SourceX, item.SourceY, item.SourceWidth, item.SourceHeight);
            if (item.Rotation == 0f)
            {
                // Edges go to whole pixels, so neighbouring tiles meet without seams or overlaps.
                float left = item.Position.X - item.Pivot.X * item.Size.X;
                float top = item.Position.Y + (1f - item.Pivot.Y) * item.Size.Y;
                float x0 = MathF.Round(offsetX + left * ppu);
                float x1 = MathF.Round(offsetX + (left + item.Size.X) * ppu);
                float y0 = MathF.Round(offsetY - top * ppu);
                float y1 = MathF.Round(offsetY - (top - item.Size.Y) * ppu);
                var target = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                if (TrimToContent(_textures.AlphaOf(item.Texture), ref source, ref target))
                {
                    Raylib.DrawTexturePro(tex, source, target, Vector2.Zero, 0f, item.Tint.ToRaylib());
                }
                continue;
            }
            float w = item.Size.X * ppu;
            float h = item.Size.Y * ppu;
            var dest = new Rectangle(offsetX + item.Position.X * ppu, offsetY - item.Position.Y * ppu, w, h);
            var origin = new Vector2(item.Pivot.X * w, (1f - item.Pivot.Y) * h);
            Raylib.DrawTexturePro(tex, source, dest, origin, -item.Rotation, item.Tint.ToRaylib());
        }
        if (engine.Debug.Enabled)
        {
            float thickness = MathF.Max(1f, ppu / 24f);
            var lines = engine.Debug.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var a = new Vector2(offsetX + line.From.X * ppu, offsetY - line.From.Y * ppu);
                var b = new Vector2(offsetX + line.To.X * ppu, offsetY - line.To.Y * ppu);
                Raylib.DrawLineEx(a, b, thickness, line.Color.ToRaylib());
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Leaves out a sprite's fully transparent margins (the sky above a strip of hills, the air
    /// around a coin): drawn, they would leave every pixel as it was, yet a software renderer
    /// blends each one. A margin is left out only where its edge falls on a whole window pixel, so
    /// every pixel drawn still shows the same texel. False when nothing of the sprite shows.
    /// </summary>
    internal static bool TrimToContent(TextureAlpha? alpha, ref Rectangle source, ref Rectangle dest)
    {
        int x = (int)source.X, y = (int)source.Y, w = (int)MathF.Abs(source.Width), h = (int)MathF.Abs(source.Height);
        if (alpha == null || x != source.X || y != source.Y || w != MathF.Abs(source.Width) || h != MathF.Abs(source.Height) || w == 0 || h == 0)
        {
            return true;
        }
        var c = alpha.Content(x, y, w, h);
        if (c.Width == 0)
        {
            return false;
        }
        if (c == (x, y, w, h))
        {
            return true;
        }
        float sx = dest.Width / w;
        float sy = dest.Height / h;
        // Margins in texels at the texture's left, right, top and bottom; a mirrored sprite shows them on the other side.
        int left = c.X - x, right = x + w - (c.X + c.Width), top = c.Y - y, bottom = y + h - (c.Y + c.Height);
        bool flipX = source.Width < 0, flipY = source.Height < 0;
        float cutLeft = (flipX ? right : left) * sx, cutRight = (flipX ? left : right) * sx;
        float cutTop = (flipY ? bottom : top) * sy, cutBottom = (flipY ? top : bottom) * sy;
        if (!Whole(cutLeft) || !Whole(cutRight) || !Whole(cutTop) || !Whole(cutBottom))
        {
            return true;
        }
        source = new Rectangle(c.X, c.Y, flipX ? -c.Width : c.Width, flipY ? -c.Height : c.Height);
        dest = new Rectangle(dest.X + MathF.Round(cutLeft), dest.Y + MathF.Round(cutTop),
            dest.Width - MathF.Round(cutLeft) - MathF.Round(cutRight), dest.Height - MathF.Round(cutTop) - MathF.Round(cutBottom));
        return true;
    }

    private static bool Whole(float pixels) => MathF.Abs(pixels - MathF.Round(pixels)) < 1e-3f;

    /// <summary>The colour a see-through background shows over the black window: a clear writes colours as they are.</summary>
    internal static Raylib_cs.Color OverBlack(Raylib_cs.Color c) =>
        c.A == 255 ? c : new Raylib_cs.Color((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), (byte)255);
}
