using System.Buffers.Binary;
using System.Text;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests;

/// <summary>Pieces of PNG files written by hand, for tests that need a picture of a given make.</summary>
internal static class PngBytes
{
    /// <summary>Writes one chunk: its length, type, data and the CRC of type and data.</summary>
    public static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute([.. typeBytes, .. data]));
        s.Write(len);
    }
}
