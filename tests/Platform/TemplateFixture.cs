/*
 * Builds a temporary content tree on disk for one test and creates engines that use it as their
 * content root. The helpers for templates, scenes, atlases, PNG pictures and WAV sounds all end in
 * a text or byte write below Root, and each returns the fixture so that calls can be chained.
 * WriteOutside puts files next to the content folder instead. Dispose removes the whole tree,
 * including those outside files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

/// <summary>A throw-away content folder for one test: files written on demand, removed afterwards.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        // The GUID gives each fixture its own folder, so tests running in parallel neither see nor
        // delete each other's files.
        Outer = Path.Combine(Path.GetTempPath(), "mpr-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Outer, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder holding the content folder; files here are outside the content.</summary>
    public string Outer { get; }

    public string Root { get; }

    public ContentFixture Write(string relative, string text)
    {
        // The path must be relative: Path.Combine drops Root when its second part is rooted.
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFixture WriteOutside(string relative, string text)
    {
        string full = Path.Combine(Outer, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFixture WriteBytes(string relative, byte[] bytes)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public ContentFixture Template(string path, string json) => Write($"templates/{path}.json", json);

    public ContentFixture Scene(string name, string json) => Write($"scenes/{name}.json", json);

    /// <summary>A real (grey) PNG of that size.</summary>
    public ContentFixture Png(string relative, int width, int height) => WriteBytes(relative, MakePng(width, height));

    /// <summary>An atlas "tiles" of a 64x32 picture with frames ground (0,0,16,16) and brick (16,0,16,16, pivot 0.5,0).</summary>
    public ContentFixture TilesAtlas()
    {
        Png("sprites/tiles.png", 64, 32);
        return Write("sprites/tiles.json", """
            { "texture": "tiles.png", "pixelsPerUnit": 16,
              "frames": {
                "ground": { "x": 0, "y": 0, "w": 16, "h": 16, "pivot": [0.5, 0.5] },
                "brick":  { "x": 16, "y": 0, "w": 16, "h": 16, "pivot": [0.5, 0] },
              } }
            """);
    }

    /// <summary>A 16-bit PCM WAV of a few silent samples.</summary>
    public ContentFixture Wav(string name)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            int samples = 8;
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own tag and size field: 36 + 8 * 2 = 52 for a file of
            // 60 bytes.
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(22050);
            w.Write(22050 * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }
        return WriteBytes($"sounds/{name}.wav", ms.ToArray());
    }

    public Engine NewEngine() => new(new EngineOptions { ContentRoot = Root, LogToConsole = false, RandomSeed = 1 });

    public void Dispose()
    {
        try
        {
            // An IOException, such as one from a file still open, is swallowed so that cleanup
            // does not fail the test. A second Dispose passes too, because
            // DirectoryNotFoundException derives from it.
            Directory.Delete(Outer, true);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] MakePng(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 0;  // greyscale
        PngBytes.Chunk(ms, "IHDR", ihdr);
        // A filter byte precedes each row of one-byte pixels, so 64 by 32 needs 65 * 32 = 2080
        // bytes. Left at zero they mean no filter and black pixels.
        var raw = new byte[(width + 1) * height];
        using var z = new MemoryStream();
        // Closed before z is read, because closing writes the last compressed data and the
        // checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            zs.Write(raw);
        }
        PngBytes.Chunk(ms, "IDAT", z.ToArray());
        PngBytes.Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }
}
