using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tools.ArtGen;

/// <summary>Minimal PNG writer: 8-bit RGBA, no interlace, one IDAT chunk.</summary>
public static class PngEncoder
{
    public static byte[] Encode(Canvas canvas)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), canvas.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", Compress(Scanlines(canvas)));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Every row uses the "Sub" filter: flat runs of one colour become zero runs, which is what pixel
    /// art consists of, so the files stay small without trying all five filters.
    /// </summary>
    private static byte[] Scanlines(Canvas c)
    {
        int stride = (c.Width * 4) + 1;
        var raw = new byte[stride * c.Height];
        var px = c.Pixels;
        for (int y = 0; y < c.Height; y++)
        {
            int row = y * stride;
            raw[row] = 1;
            for (int x = 0; x < c.Width; x++)
            {
                var p = px[(y * c.Width) + x];
                var left = x > 0 ? px[(y * c.Width) + x - 1] : Rgba.Clear;
                int o = row + 1 + (x * 4);
                raw[o] = (byte)(p.R - left.R);
                raw[o + 1] = (byte)(p.G - left.G);
                raw[o + 2] = (byte)(p.B - left.B);
                raw[o + 3] = (byte)(p.A - left.A);
            }
        }

        return raw;
    }

    private static byte[] Compress(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32.Compute([.. typeBytes, .. data]);
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        s.Write(crcBytes);
    }
}
