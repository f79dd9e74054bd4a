using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace MarblePeakRun.Tools.Solver;

/// <summary>A small RGB picture and its PNG bytes (8-bit, no filter, one data chunk).</summary>
public sealed class PlotPng
{
    private readonly byte[] _rgb;

    public PlotPng(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    public void Set(int x, int y, uint rgb)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        int o = ((y * Width) + x) * 3;
        _rgb[o] = (byte)(rgb >> 16);
        _rgb[o + 1] = (byte)(rgb >> 8);
        _rgb[o + 2] = (byte)rgb;
    }

    public void Fill(int x, int y, int w, int h, uint rgb)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Set(i, j, rgb);
            }
        }
    }

    /// <summary>A line two pixels thick.</summary>
    public void Line(int x0, int y0, int x1, int y1, uint rgb)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            int x = steps == 0 ? x0 : x0 + ((x1 - x0) * s / steps);
            int y = steps == 0 ? y0 : y0 + ((y1 - y0) * s / steps);
            Fill(x, y, 2, 2, rgb);
        }
    }

    public byte[] Encode()
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(_rgb, y * Width * 3, Width * 3);
                }
            }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crcInput = new byte[t.Length + data.Length];
        t.CopyTo(crcInput, 0);
        data.CopyTo(crcInput, t.Length);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(crcInput));
        s.Write(n);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFFu;
    }
}
