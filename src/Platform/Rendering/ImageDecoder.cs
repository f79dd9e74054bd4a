using StbImageSharp;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>
/// Turns downloaded PNG or JPEG bytes into a texture with a managed decoder. The header is read
/// first, so a picture whose stated size is over the limits is refused before any pixel memory is
/// taken, and a PNG whose data unpacks to more than that size is refused before the decoder sees
/// it; anything the decoder does not accept is refused with a short reason, never thrown.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest encoded picture accepted, in bytes.</summary>
    public const int DefaultMaxBytes = 2 * 1024 * 1024;

    /// <summary>Largest width or height accepted, in pixels.</summary>
    public const int DefaultMaxSide = 2048;

    public static Texture? TryDecode(byte[] bytes, out string? error, int maxBytes = DefaultMaxBytes, int maxSide = DefaultMaxSide)
    {
        error = null;
        if (bytes.Length == 0)
        {
            error = "empty picture";
            return null;
        }
        if (bytes.Length > maxBytes)
        {
            error = "picture file too large";
            return null;
        }
        bool png = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);
        bool jpeg = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        if (!png && !jpeg)
        {
            error = "not a PNG or JPEG picture";
            return null;
        }
        if (png && bytes.Length >= 24 && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            // Read by hand as well: the size is what matters and the decoder's own reader may give up first.
            long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
            long h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
            if (w > maxSide || h > maxSide)
            {
                error = $"picture too large ({w} x {h})";
                return null;
            }
        }
        if (png)
        {
            // Only as much pixel data as the header's size calls for is unpacked.
            error = PngDataCheck.Problem(bytes);
            if (error != null)
            {
                return null;
            }
        }
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null)
                {
                    error = "unreadable picture header";
                    return null;
                }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
                {
                    error = $"picture too large ({info.Value.Width} x {info.Value.Height})";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0 || image.Width > maxSide || image.Height > maxSide
                || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "undecodable picture";
                return null;
            }
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a damaged file by throwing; its message is its own short reason.
            error = "undecodable picture: " + Log.OneLine(e.Message);
            return null;
        }
    }
}
