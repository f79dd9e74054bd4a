/*
 * Builds small PNG files in memory and hands them to ImageDecoder.TryDecode, which gives either a
 * texture without an error or an error without a texture. Png writes the header, palette and
 * packed rows, and takes the exact unpacked size from RowBytes, which works it out from Channels
 * and the Adam7 table. One list of layouts drives two tests, with exactly that many bytes and with
 * one more, so a wrong count in RowBytes would fail them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Downloaded pictures: every PNG layout decodes, and pixel data beyond what the header's size needs is refused.</summary>
public class ImageDecoderTests
{
    /// <summary>
    /// The interlacing passes in file order: first column and row, then the step between columns
    /// and between rows. In a 13 x 7 picture the second pass, (4, 0, 8, 8), holds just columns 4
    /// and 12 of row 0.
    /// </summary>
    private static readonly (int X, int Y, int StepX, int StepY)[] Adam7 =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    /// <summary>
    /// Samples per pixel; grey (0) and palette (3) both take the default of one.
    /// </summary>
    private static int Channels(int colourType) => colourType switch
    {
        2 => 3,
        4 => 2,
        6 => 4,
        _ => 1,
    };

    /// <summary>Unpacked bytes of the picture's rows, counted pixel by pixel, pass by pass when interlaced.</summary>
    private static int RowBytes(int width, int height, int colourType, int depth, bool interlaced)
    {
        int bits = Channels(colourType) * depth;
        // Without interlacing the picture is a single pass with steps of 1, so one loop serves
        // both cases.
        var passes = interlaced ? Adam7 : [(0, 0, 1, 1)];
        int total = 0;
        foreach (var (x0, y0, sx, sy) in passes)
        {
            int columns = Enumerable.Range(0, width).Count(x => x >= x0 && (x - x0) % sx == 0);
            int rows = Enumerable.Range(0, height).Count(y => y >= y0 && (y - y0) % sy == 0);
            // A pass without columns stores nothing, not even filter bytes. A 1 x 1 picture of
            // type 2 at depth 8 needs 1 + 3 = 4 bytes; without this check, three empty passes
            // would add a byte each.
            if (columns > 0)
            {
                // One filter byte, then the bits rounded up to whole bytes: 13 one-bit pixels take
                // (13 + 7) / 8 = 2, so 3 bytes a row.
                total += rows * (1 + ((columns * bits) + 7) / 8);
            }
        }
        return total;
    }

    private static byte[] Png(int width, int height, int colourType, int depth, bool interlaced, int extraBytes = 0)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colourType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        PngBytes.Chunk(ms, "IHDR", ihdr);
        if (colourType == 3)
        {
            PngBytes.Chunk(ms, "PLTE", [0, 0, 0, 255, 255, 255]);
        }
        // All zero: every row's filter is "none", every pixel the first colour.
        var raw = new byte[RowBytes(width, height, colourType, depth, interlaced) + extraBytes];
        using var z = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so the packed bytes are
        // complete only after this block.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zs.Write(raw);
        }
        // Split over two data chunks, as encoders do for larger pictures.
        var packed = z.ToArray();
        PngBytes.Chunk(ms, "IDAT", packed[..(packed.Length / 2)]);
        PngBytes.Chunk(ms, "IDAT", packed[(packed.Length / 2)..]);
        PngBytes.Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// 13 x 7 is no multiple of 8 either way, so rows under 8 bits a pixel can end in padding and
    /// passes differ in size; 1 x 1 and 3 x 2 leave some passes empty.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Layouts => new()
    {
        // width, height, colour type, bit depth, interlaced
        { 13, 7, 2, 8, false },
        { 13, 7, 2, 8, true },
        { 13, 7, 6, 8, false },
        { 13, 7, 6, 16, true },
        { 13, 7, 0, 1, false },
        { 13, 7, 0, 2, true },
        { 13, 7, 0, 16, false },
        { 13, 7, 3, 1, true },
        { 13, 7, 3, 4, false },
        { 13, 7, 4, 8, true },
        { 1, 1, 2, 8, true },
        { 3, 2, 3, 1, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutWithItsOwnAmountOfDataDecodes(int width, int height, int colourType, int depth, bool interlaced)
    {
        var texture = ImageDecoder.TryDecode(Png(width, height, colourType, depth, interlaced), out string? error);
        Assert.Null(error);
        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void OneByteOfDataMoreThanTheSizeNeedsIsRefused(int width, int height, int colourType, int depth, bool interlaced)
    {
        // The extra byte is packed together with the rows, so the chunks stay well formed and only
        // unpacking shows the surplus.
        var texture = ImageDecoder.TryDecode(Png(width, height, colourType, depth, interlaced, extraBytes: 1), out string? error);
        Assert.Null(texture);
        Assert.Equal($"picture data larger than its {width} x {height} pixels", error);
    }

    [Fact]
    public void AFewKilobytesThatUnpackToEightMegabytesAreRefused()
    {
        // The rows need 2 x (1 + 6) = 14 bytes and 8 MiB of zeros follow; the length check
        // confirms that they really pack small.
        var bomb = Png(2, 2, 2, 8, false, extraBytes: 8 * 1024 * 1024);
        Assert.True(bomb.Length < 256 * 1024, $"the picture is {bomb.Length} bytes");
        var texture = ImageDecoder.TryDecode(bomb, out string? error);
        Assert.Null(texture);
        Assert.Equal("picture data larger than its 2 x 2 pixels", error);
    }
}
