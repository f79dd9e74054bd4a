using System.Buffers.Binary;

namespace MarblePeakRun.Platform.Content;

/// <summary>Reads a PNG file's size from its header, without decoding the pixels (the host does that).</summary>
internal static class PngHeader
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The width and height, or null with the reason when the file is not a readable PNG.</summary>
    public static (int Width, int Height)? ReadSize(string fullPath, out string? error)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            int read = 0;
            while (read < head.Length)
            {
                int n = f.Read(head[read..]);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            if (read < head.Length)
            {
                error = "file too short for a PNG";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            return null;
        }
        if (!head[..8].SequenceEqual(Signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
        {
            error = "not a PNG file";
            return null;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        // PNG allows up to 2^31-1; anything that big is damage, not art.
        if (w == 0 || h == 0 || w > 16384 || h > 16384)
        {
            error = $"implausible PNG size {w}x{h}";
            return null;
        }
        error = null;
        return ((int)w, (int)h);
    }
}
