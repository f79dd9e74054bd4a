using System.Buffers.Binary;
using System.IO.Compression;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>
/// Checks that a PNG's compressed pixel data unpacks to no more than its header's size calls for,
/// before the decoder is let at it. The decoder grows its buffer for as long as the data goes on,
/// so a few kilobytes that claim 2 × 2 pixels could otherwise make it take gigabytes. The check
/// unpacks into a small reused buffer and stops one byte past the allowance.
/// </summary>
internal static class PngDataCheck
{
    private const int ScratchBytes = 64 * 1024;

    private static readonly int[] PassXStart = { 0, 4, 0, 2, 0, 1, 0 };
    private static readonly int[] PassYStart = { 0, 0, 4, 0, 2, 0, 1 };
    private static readonly int[] PassXStep = { 8, 8, 4, 4, 2, 2, 1 };
    private static readonly int[] PassYStep = { 8, 8, 8, 4, 4, 2, 2 };

    /// <summary>Null when the data fits its header; otherwise a short reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> png)
    {
        // Signature (8), then chunks: length (4), type (4), data, CRC (4). IHDR comes first.
        if (png.Length < 33 || !png.Slice(12, 4).SequenceEqual("IHDR"u8) || BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13)
        {
            return "unreadable PNG header";
        }
        long width = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        long height = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        int depth = png[24];
        int colourType = png[25];
        int interlace = png[28];
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        bool depthFits = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits || interlace > 1 || width == 0 || height == 0)
        {
            return "unsupported PNG format";
        }
        long allowed = RawSize(width, height, channels * depth, interlace == 1);

        using var data = new MemoryStream();
        int at = 8;
        while (at + 12 <= png.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > png.Length - at - 12)
            {
                // The decoder stops at a cut chunk too; what came before is all it can unpack.
                break;
            }
            var type = png.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                data.Write(png.Slice(at + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            at += 12 + (int)length;
        }
        data.Position = 0;
        long unpacked = 0;
        var scratch = new byte[ScratchBytes];
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            int n;
            while ((n = inflate.Read(scratch)) > 0)
            {
                unpacked += n;
                if (unpacked > allowed)
                {
                    return $"picture data larger than its {width} x {height} pixels";
                }
            }
        }
        catch (InvalidDataException)
        {
            return "damaged picture data";
        }
        return null;
    }

    /// <summary>Bytes the pixel rows of that size take unpacked: each row one filter byte and its packed pixels.</summary>
    private static long RawSize(long width, long height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced)
        {
            return height * (1 + ((width * bitsPerPixel) + 7) / 8);
        }
        long total = 0;
        for (int pass = 0; pass < 7; pass++)
        {
            long w = (width - PassXStart[pass] + PassXStep[pass] - 1) / PassXStep[pass];
            long h = (height - PassYStart[pass] + PassYStep[pass] - 1) / PassYStep[pass];
            if (w > 0 && h > 0)
            {
                total += h * (1 + ((w * bitsPerPixel) + 7) / 8);
            }
        }
        return total;
    }
}
