using System.IO.Compression;
using System.Text;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// Level files made to hurt: each ends the read with one log line and the error overlay, and is cut
/// short where the harm would begin (the nesting limit, the size caps), so it costs no more than a
/// real level to read. Their read times are measured in bench/HostileLevelBench.
/// </summary>
public class LevelHostileFileTests
{
    /// <summary>
    /// Each row holds a description, the file, the start of the expected log line after the file
    /// name, and the objects left standing. Files called too large build nothing, while damaged
    /// ones keep what was placed before the damage. The sizes are chosen to pass a limit clearly:
    /// 100,000 attributes of at least 7 characters make over 700,000, against 65,536 allowed, and
    /// 2,000,000 unpacked bytes are 500,000 cells of four bytes, against 200,000. A null list means
    /// that only part of the result is checked.
    /// </summary>
    public static TheoryData<string, byte[], string, string[]> Hostile => new()
    {
        {
            "100,000 elements nested inside a tile layer",
            Utf8(Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", "1,1"), " <layer name=\"Tile Layer 2\"><data encoding=\"csv\">" + Repeat("<b>", 100_000) + Repeat("</b>", 100_000) + "</data></layer>\n")),
            "is damaged: elements nested deeper than 64",
            new[] { "w1_0@0,1", "w1_0@1,1" }
        },
        {
            "100,000 object groups nested in each other",
            Utf8(Tmx.Map(2, 3, Repeat("<objectgroup>", 100_000) + Repeat("</objectgroup>", 100_000))),
            "is damaged: elements nested deeper than 64",
            System.Array.Empty<string>()
        },
        {
            "a map element with 100,000 attributes",
            Utf8(Tmx.Map(2, 3).Replace("infinite=\"0\"", string.Concat(Enumerable.Range(0, 100_000).Select(i => $" a{i}=\"1\"")), StringComparison.Ordinal)),
            "is damaged: markup longer than 65536 characters at character 39",
            System.Array.Empty<string>()
        },
        {
            "a map of 1,000 x 1,000 cells",
            Utf8(Tmx.Map(1000, 1000, Tmx.Layer("Tile Layer 1", "1,1"))),
            "is too large: a map of 1000 x 1000 cells, more than the 100000 a level may have",
            System.Array.Empty<string>()
        },
        {
            "a map without a size whose layer holds 200,001 cells: not one of them is built",
            Utf8(Tmx.Map(0, 0, Tmx.Layer("Tile Layer 1", Repeat("1,", 200_000) + "1"))),
            "is too large: more than the 200000 layer cells a level may have",
            System.Array.Empty<string>()
        },
        {
            "a 2 x 3 map whose layer holds a seventh cell: the six stay",
            Utf8(Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", "1,1,", "1,1,", "1,1,", "1"))),
            "is damaged: layer \"Tile Layer 1\" holds more cells than its 2 x 3",
            new[] { "w1_0@0,1", "w1_0@1,1", "w1_0@0,0", "w1_0@1,0", "w1_0@0,-1", "w1_0@1,-1" }
        },
        {
            "a chunk far outside any level",
            Utf8(Tmx.Map(4, 4, " <layer name=\"Tile Layer 1\"><data encoding=\"csv\"><chunk x=\"2000000000\" y=\"0\" width=\"1\" height=\"1\">1</chunk></data></layer>\n")),
            "is damaged: a chunk at (2000000000, 0) lies outside any level",
            System.Array.Empty<string>()
        },
        {
            "5,001 objects",
            Utf8(Tmx.Map(10, 10, Tmx.Objects(Enumerable.Repeat("<object gid=\"1\" x=\"1\" y=\"1\"/>", 5_001).ToArray()))),
            "is too large: more than the 5000 objects a level may have",
            System.Array.Empty<string>()
        },
        {
            "zlib data that unpacks to 2 MB",
            Utf8(Tmx.Map(10, 10, $" <layer name=\"Tile Layer 1\"><data encoding=\"base64\" compression=\"zlib\">{Zlib(new byte[2_000_000])}</data></layer>\n")),
            "is too large: more than the 200000 layer cells a level may have",
            System.Array.Empty<string>()
        },
        {
            "one bit flipped into a byte that is no UTF-8",
            LevelFixtures.ReadBytes("hostile/flipped-bit.tmx"),
            "is damaged: invalid UTF-8 at byte 401",
            System.Array.Empty<string>()
        },
        {
            "cut off inside the second layer: the first one stays",
            LevelFixtures.ReadBytes("hostile/cut-in-second-layer.tmx"),
            "is damaged: Unexpected end of file",
            null!
        },
    };

    // Megabytes of file a case: listed at discovery, every byte would be written out element by
    // element to name the case, which held up the start of the whole run by half a minute. The
    // cases are made when the theory runs, and each is still reported on its own.
    [Theory]
    [MemberData(nameof(Hostile), DisableDiscoveryEnumeration = true)]
    public void AHostileFileEndsTheReadWithOneLogLineAndTheErrorOverlay(string description, byte[] file, string logged, string[]? built)
    {
        // The file is passed as bytes, because a C# string couldn't carry the invalid UTF-8 of one
        // of the cases to the reader.
        using var h = new LevelTestHarness(1, null, levelBytes: file);

        h.ReadFile();

        Assert.False(h.Loader.loadLevelDone, description);
        Assert.True(h.ErrorPanel.ActiveSelf, description);
        // The loading panel stays up together with the error overlay, as the level never becomes
        // ready.
        Assert.True(h.LoadingPanel.ActiveSelf, description);
        string line = Assert.Single(h.Engine.Log.Recent, l => l.Contains("Level file", StringComparison.Ordinal));
        // Only the beginning is compared, so the reader may add detail after it.
        Assert.StartsWith("Level file Level1.tmx " + logged, line, StringComparison.Ordinal);
        if (built != null)
        {
            Assert.Equal(built, h.Created);
        }
        else
        {
            // For the file cut off inside its second layer it is enough that tiles of the first
            // were built; their full list isn't spelled out.
            Assert.Contains(h.Created, c => c.StartsWith("w1_0@", StringComparison.Ordinal));
        }

        // Nothing waits: a second later the level is still not ready and nothing more was built.
        int count = h.Created.Length;
        h.Runner.StepSeconds(1.5f);
        Assert.False(h.ReadyPanel.ActiveSelf);
        Assert.Equal(count, h.Created.Length);
    }

    // (width, height, refused): the largest map is refused nothing; one more cell is.
    [Theory]
    [InlineData(1000, 100, false)]
    [InlineData(100, 1000, false)]
    [InlineData(1000, 101, true)]
    public void MapsUpToTheCellCapAreReadWithBothLayersFull(int width, int height, bool refused)
    {
        string row = string.Join(",", Enumerable.Repeat("1", width));
        // Rows are joined by a comma at the end of each but the last, so the layer holds exactly
        // width times height numbers.
        string layer(string name) => Tmx.Layer(name, Enumerable.Repeat(row, height).Select((r, i) => i < height - 1 ? r + "," : r).ToArray());

        // The reader is called without a harness, so the 200,000 tiles are only listed as
        // placements and no objects are made.
        var document = TmxReader.Read(Tmx.Map(width, height, layer("Tile Layer 1"), layer("Tile Layer 2")));

        // 1000 x 100 is exactly the 100,000 cells allowed, and 1000 x 101 is 1,000 over. Size is
        // reported as a Refusal and damage as a Fault, so Fault stays null even for the map that
        // is turned away.
        Assert.Equal(refused, document.Refusal != null);
        Assert.Null(document.Fault);
        // Two full layers of the largest map make 200,000 placements, which is just what the limit
        // on layer cells allows; a refused map gives none.
        Assert.Equal(refused ? 0 : 2 * width * height, document.Placements.Count);
    }

    /// <summary>
    /// The builder gets its final length at the start, so it needn't grow while 100,000 copies are
    /// put in.
    /// </summary>
    private static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static string Zlib(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The inner block closes the packing stream before the bytes are taken; without that the
        // end of the zlib data would be missing.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal))
        {
            z.Write(raw);
        }
        return Convert.ToBase64String(packed.ToArray());
    }
}
