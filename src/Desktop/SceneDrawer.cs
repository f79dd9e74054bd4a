using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Draws the world through the main camera: one tile is one unit, y up, and the camera's
/// orthographic size sets how many units fit from top to bottom of the view.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private readonly SpriteDrawList _list = new();
    private readonly TextureCache _textures;
    private readonly List<Rectangle> _boxes = new();
    private RenderTexture2D _picture;
    private RenderRegistry? _uploadedFor;
    private int _uploadedVersion;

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
        var view = WorldRect.OfCamera(camera, vp.Width / vp.Height);
        _list.Build(engine.Rendering, view);
        UploadTextures(engine.Rendering);
        var picture = WorldPicture.For(vp, view, camera.VisibleHeight);
        var background = OverBlack(camera.BackgroundColor.ToRaylib());
        if (picture.Scaled)
        {
            var target = Picture(picture.Columns, picture.Rows);
            Raylib.BeginTextureMode(target);
            try
            {
                Raylib.ClearBackground(background);
                DrawItems(picture, new Rectangle(0, 0, picture.Columns, picture.Rows));
            }
            finally
            {
                // Whatever happens, what follows (the interface, a fault's message) goes to the window.
                Raylib.EndScissorMode();
                Raylib.EndTextureMode();
            }
            Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
            // Every pixel of the picture is opaque (it was cleared to an opaque colour): drawn without
            // blending, the renderer writes the window's pixels without reading them first.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom row first.
            var source = new Rectangle(0, 0, picture.Columns, -picture.Rows);
            var dest = new Rectangle(vp.X + picture.ShiftX, vp.Y + picture.ShiftY, picture.Columns * picture.Scale, picture.Rows * picture.Scale);
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
            // A clear within the scissor box fills the view with the camera's colour at a fraction of
            // the cost of a drawn rectangle on a software renderer (no blending, no texture reads).
            Raylib.ClearBackground(background);
            DrawItems(picture, new Rectangle(vp.X, vp.Y, vp.Width, vp.Height));
        }
        if (engine.Debug.Enabled)
        {
            // Over the scaled picture, at the window's resolution, so the lines stay thin.
            float ppu = vp.Height / Math.Max(camera.VisibleHeight, 0.001f);
            float thickness = MathF.Max(1f, ppu / 24f);
            var lines = engine.Debug.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var (ax, ay) = picture.ToWindow(vp, line.From.X, line.From.Y);
                var (bx, by) = picture.ToWindow(vp, line.To.X, line.To.Y);
                Raylib.DrawLineEx(new Vector2(ax, ay), new Vector2(bx, by), thickness, line.Color.ToRaylib());
            }
        }
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (_picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_picture);
            _picture = default;
        }
    }

    /// <summary>The picture the world is drawn into, made again only when the view's size changes.</summary>
    private RenderTexture2D Picture(int columns, int rows)
    {
        if (_picture.Id != 0 && _picture.Texture.Width == columns && _picture.Texture.Height == rows)
        {
            return _picture;
        }
        Dispose();
        _picture = Raylib.LoadRenderTexture(columns, rows);
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Point);
        return _picture;
    }

    /// <summary>
    /// Uploads the pictures of every sprite in the scene when renderers joined or left, not the first
    /// time each comes into view: an upload mid-level would cost that frame its time and allocations.
    /// </summary>
    private void UploadTextures(RenderRegistry registry)
    {
        if (ReferenceEquals(registry, _uploadedFor) && registry.Version == _uploadedVersion)
        {
            return;
        }
        _uploadedFor = registry;
        _uploadedVersion = registry.Version;
        var sprites = registry.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            if (sprites[i].Sprite is { } sprite)
            {
                // The sheet drawn in its place (a cave's rock for the grassland tiles) is what shows.
                _textures.TryGet(registry.Drawn(sprite.Texture), out _);
            }
        }
    }

    /// <summary>Draws the sprites the camera sees into the current target, within <paramref name="clip"/> (its pixels).</summary>
    private void DrawItems(WorldPicture picture, Rectangle clip)
    {
        float ppu = picture.PixelsPerUnit;
        float offsetX = picture.OffsetX;
        float offsetY = picture.OffsetY;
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
                // A large sprite with wide empty parts (the parallax strips: hills under empty sky,
                // rock hanging from a cave's roof over rock on its floor) is drawn through scissor
                // boxes around the parts that show: the same quad draws the same texels, but the
                // renderer skips the pixels that would only blend in nothing. A sprite too small to
                // save that much is not looked at.
                if (target.Width * target.Height < MinClippedPixels
                    || !ShownParts(_textures.AlphaOf(item.Texture), source, target, _boxes, MinGapPixels))
                {
                    Raylib.DrawTexturePro(tex, source, target, Vector2.Zero, 0f, item.Tint.ToRaylib());
                    continue;
                }
                float shownArea = 0f;
                foreach (var box in _boxes)
                {
                    shownArea += box.Width * box.Height;
                }
                if (target.Width * target.Height - shownArea < MinClippedPixels)
                {
                    if (_boxes.Count > 0)
                    {
                        Raylib.DrawTexturePro(tex, source, target, Vector2.Zero, 0f, item.Tint.ToRaylib());
                    }
                    continue;
                }
                foreach (var box in _boxes)
                {
                    var c = Intersect(box, clip);
                    if (c.Width > 0f && c.Height > 0f)
                    {
                        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
                        Raylib.DrawTexturePro(tex, source, target, Vector2.Zero, 0f, item.Tint.ToRaylib());
                    }
                }
                Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                continue;
            }
            float w = item.Size.X * ppu;
            float h = item.Size.Y * ppu;
            var dest = new Rectangle(offsetX + item.Position.X * ppu, offsetY - item.Position.Y * ppu, w, h);
            var origin = new Vector2(item.Pivot.X * w, (1f - item.Pivot.Y) * h);
            Raylib.DrawTexturePro(tex, source, dest, origin, -item.Rotation, item.Tint.ToRaylib());
        }
    }

    /// <summary>Pixels the scissor boxes must save before a sprite is drawn through them (each box costs a flush of the batch).</summary>
    internal const float MinClippedPixels = 64 * 64;

    /// <summary>Empty rows narrower than this (in window pixels) between two shown parts are drawn over rather than given a box each.</summary>
    internal const float MinGapPixels = 48;

    /// <summary>
    /// Fills <paramref name="boxes"/> with the window pixels of a sprite drawn at
    /// <paramref name="dest"/> that show one of its pixels that is not fully transparent, one box per
    /// run of such rows (runs closer than <paramref name="minGap"/> pixels are joined), each with a
    /// pixel to spare on every side; outside them the sprite would leave every pixel as it was. No
    /// box: nothing shows. False when that is not known (the sprite is then drawn whole).
    /// </summary>
    internal static bool ShownParts(TextureAlpha? alpha, Rectangle source, Rectangle dest, List<Rectangle> boxes, float minGap)
    {
        boxes.Clear();
        int x = (int)source.X, y = (int)source.Y, w = (int)MathF.Abs(source.Width), h = (int)MathF.Abs(source.Height);
        if (alpha == null || x != source.X || y != source.Y || w != MathF.Abs(source.Width) || h != MathF.Abs(source.Height) || w == 0 || h == 0
            || dest.Width <= 0 || dest.Height <= 0)
        {
            return false;
        }
        var bands = alpha.Bands(x, y, w, h);
        float sx = dest.Width / w;
        float sy = dest.Height / h;
        bool flipY = source.Height < 0;
        for (int i = 0; i < bands.Length; i++)
        {
            // Mirrored vertically, the last band is drawn at the top.
            var c = bands[flipY ? bands.Length - 1 - i : i];
            // Texels from the sprite's left and top edge as drawn; a mirrored sprite shows its far side first.
            int fromLeft = source.Width < 0 ? x + w - (c.X + c.Width) : c.X - x;
            int fromTop = flipY ? y + h - (c.Y + c.Height) : c.Y - y;
            // A pixel shows texel column k when its centre lies in [k, k + 1) texels from the edge.
            float left = MathF.Max(dest.X, MathF.Ceiling(dest.X + fromLeft * sx - 0.5f) - 1f);
            float right = MathF.Min(dest.X + dest.Width, MathF.Ceiling(dest.X + (fromLeft + c.Width) * sx - 0.5f) + 1f);
            float top = MathF.Max(dest.Y, MathF.Ceiling(dest.Y + fromTop * sy - 0.5f) - 1f);
            float bottom = MathF.Min(dest.Y + dest.Height, MathF.Ceiling(dest.Y + (fromTop + c.Height) * sy - 0.5f) + 1f);
            var box = new Rectangle(left, top, right - left, bottom - top);
            if (boxes.Count > 0 && top - (boxes[^1].Y + boxes[^1].Height) < minGap)
            {
                var last = boxes[^1];
                float l = MathF.Min(last.X, box.X), r = MathF.Max(last.X + last.Width, box.X + box.Width);
                boxes[^1] = new Rectangle(l, last.Y, r - l, box.Y + box.Height - last.Y);
                continue;
            }
            boxes.Add(box);
        }
        return true;
    }

    private static Rectangle Intersect(Rectangle r, Rectangle clip)
    {
        float left = MathF.Max(r.X, clip.X), top = MathF.Max(r.Y, clip.Y);
        float right = MathF.Min(r.X + r.Width, clip.X + clip.Width), bottom = MathF.Min(r.Y + r.Height, clip.Y + clip.Height);
        return new Rectangle(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }

    /// <summary>The colour a see-through background shows over the black window: a clear writes colours as they are.</summary>
    internal static Raylib_cs.Color OverBlack(Raylib_cs.Color c) =>
        c.A == 255 ? c : new Raylib_cs.Color((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), (byte)255);
}
