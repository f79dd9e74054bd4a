/*
 * Supplies GPU handles for engine textures, with the state of each texture held in its own
 * HostHandle: null before the first try, a Texture2D once uploaded, or the Missing marker after a
 * failure. TryGet reads that state and calls Load only when neither of the last two is there. Load
 * also records an alpha channel, which AlphaOf hands out for clipping. Raylib's window must be
 * open from the first TryGet until Dispose has run.
 */
using MarblePeakRun.Platform;
using Raylib_cs;
using Texture = MarblePeakRun.Platform.Rendering.Texture;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Uploads engine textures to the GPU on first use and keeps the handle on the texture itself.
/// A file that is missing or unreadable is logged once and then drawn as nothing.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// A marker compared by reference, which keeps a failed texture from being loaded and logged
    /// again on each draw.
    /// </summary>
    private static readonly object Missing = new();
    private readonly List<Texture> _loaded = new();
    private readonly Dictionary<Texture, TextureAlpha> _alpha = new();
    private readonly string _contentRoot;
    private readonly Log _log;

    public TextureCache(string contentRoot, Log log)
    {
        _contentRoot = contentRoot;
        _log = log;
    }

    public bool TryGet(Texture texture, out Texture2D handle)
    {
        var h = texture.HostHandle;
        if (h is Texture2D t)
        {
            handle = t;
            return true;
        }
        if (h == Missing)
        {
            handle = default;
            return false;
        }
        if (Load(texture, out handle))
        {
            texture.HostHandle = handle;
            _loaded.Add(texture);
            return true;
        }
        texture.HostHandle = Missing;
        return false;
    }

    /// <summary>The alpha channel of a texture <see cref="TryGet"/> uploaded; null for one that could not be loaded.</summary>
    public TextureAlpha? AlphaOf(Texture texture) => _alpha.GetValueOrDefault(texture);

    public void Dispose()
    {
        foreach (var t in _loaded)
        {
            if (t.HostHandle is Texture2D h)
            {
                Raylib.UnloadTexture(h);
            }
            // Clearing the handle keeps a later TryGet from returning a texture that has been
            // unloaded.
            t.HostHandle = null;
        }
        _loaded.Clear();
        _alpha.Clear();
    }

    private unsafe bool Load(Texture texture, out Texture2D handle)
    {
        handle = default;
        if (texture.Pixels != null)
        {
            // The image only borrows the pinned managed array, so it must not go to UnloadImage,
            // and the upload has to finish inside this block.
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                handle = Raylib.LoadTextureFromImage(image);
            }
            // Raylib reports a failed upload as id 0.
            if (handle.Id != 0)
            {
                _alpha[texture] = new TextureAlpha(texture.Width, texture.Height, texture.Pixels);
            }
        }
        else
        {
            string? path = Resolve(texture.SourcePath);
            if (path == null)
            {
                _log.Warning($"Texture not found: {texture.SourcePath}");
                return false;
            }
            // Uploaded as the file is (as LoadTexture does); the alpha channel is kept for the opaque test.
            var image = Raylib.LoadImage(path);
            handle = Raylib.LoadTextureFromImage(image);
            // Conversion comes after the upload, so the GPU copy keeps the file's own format.
            // ImageFormat may replace the pixel data, which is why data and format are tested
            // again below.
            if (handle.Id != 0 && image.Data != null && image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            if (handle.Id != 0 && image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                // TextureAlpha copies the alpha bytes out in its constructor, so the image can be
                // freed right after.
                _alpha[texture] = new TextureAlpha(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            }
            Raylib.UnloadImage(image);
        }
        if (handle.Id == 0)
        {
            _log.Warning($"Texture could not be loaded: {texture.SourcePath ?? "(pixels)"}");
            return false;
        }
        // Pixel art stays crisp at any scale.
        Raylib.SetTextureFilter(handle, TextureFilter.Point);
        return true;
    }

    private string? Resolve(string? source)
    {
        if (string.IsNullOrEmpty(source))
        {
            return null;
        }
        if (Path.IsPathRooted(source))
        {
            return File.Exists(source) ? source : null;
        }
        // The first match wins: "hill.png" is looked for in the content root, then in its
        // "sprites" folder.
        foreach (string candidate in new[] { Path.Combine(_contentRoot, source), Path.Combine(_contentRoot, "sprites", source) })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
