/*
 * Checks that the way a level file is written doesn't change the level built from it. Each test
 * gives LevelTestHarness a file, calls ReadFile and compares the names and places of the created
 * objects, in order. The cases cover whole levels saved by the editor, small maps in each layout
 * and packing, flipped tiles, layers without tiles and layer data that can't be decoded. Failures
 * and warnings are recognised by log lines containing "Level file".
 */
using System.IO.Compression;
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Game;

/// <summary>Level files in every layout and layer format the level editor saves build the same level.</summary>
public class LevelFileFormatTests
{
    /// <summary>
    /// Shipped levels as the editor saved them: CSV minimised to one line, base64 plain, zlib and gzip,
    /// each beside the editor's own CSV save of the same level (one row per line, the usual layout).
    /// </summary>
    public static TheoryData<string> EditorSavedLevels => new(LevelFixtures.List("tiled", "Level*.tmx").Where(f => !f.EndsWith(".csv.tmx", StringComparison.Ordinal)));

    /// <summary>
    /// Fixture names begin with the level: Level12.gzip.tmx would be level 12 and be compared with
    /// Level12.csv.tmx. Both harnesses get that number, so both levels are built from the same
    /// world's tiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditorSavedLevels))]
    public void ALevelSavedByTheEditorInAnyFormatBuildsAsItsUsualLayout(string fixture)
    {
        string name = Path.GetFileName(fixture);
        int file = int.Parse(name.Split('.')[0]["Level".Length..]);
        using var usual = new LevelTestHarness(file, LevelFixtures.Read("tiled/" + name.Split('.')[0] + ".csv.tmx"));
        usual.ReadFile();
        using var saved = new LevelTestHarness(file, LevelFixtures.Read(fixture));

        saved.ReadFile();

        Assert.True(saved.Loader.loadLevelDone);
        // Two empty levels would also be equal; this makes sure that a real level was built.
        Assert.True(usual.Created.Length > 300);
        Assert.Equal(usual.Created, saved.Created);
        Assert.DoesNotContain(saved.Engine.Log.Recent, l => l.Contains("Level file", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the expected names, tile number n becomes w1_(n-1), and a cell in column c and row r,
    /// counted from the top, lands at x = c, y = height - 2 - r. In the first map, 4 high, the 3 in
    /// column 0 of row 2 gives w1_2@0,0. A chunk adds its origin first: the 1 in the chunk at (2,
    /// 1) of the map 4 high lands at 2,1. Objects are named Tile plus their number and keep the
    /// file's x and y. 2147483649 is 1 with the top bit set, so it builds the same tile as 1.
    /// </summary>
    public static TheoryData<string, string, string[]> Layouts => new()
    {
        {
            "a comment on its own line inside the data moves no row",
            Tmx.Map(2, 4, Tmx.Layer("Tile Layer 1", "1,0,", "<!-- the ledge -->", "0,2,", "3,0")),
            new[] { "w1_0@0,2", "w1_1@1,1", "w1_2@0,0" }
        },
        {
            "rows wrap at the map width, whatever the line breaks",
            Tmx.Map(2, 4, Tmx.Layer("Tile Layer 1", "1,0,0,", "2,3,", "0")),
            new[] { "w1_0@0,2", "w1_1@1,1", "w1_2@0,0" }
        },
        {
            "a row written without its trailing comma still ends at the line break",
            Tmx.Map(2, 4, Tmx.Layer("Tile Layer 1", "1,0", "0,2", "3,0")),
            new[] { "w1_0@0,2", "w1_1@1,1", "w1_2@0,0" }
        },
        {
            "a comment inside a number joins its two halves",
            Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", "0,1<!-- x -->2")),
            new[] { "w1_11@1,1" }
        },
        {
            "tile elements, the editor's XML form; a tile without gid is empty",
            Tmx.Map(2, 3, " <layer name=\"Tile Layer 1\">\n  <data>\n   <tile gid=\"1\"/>\n   <tile/>\n   <tile gid=\"2\"/>\n   <tile gid=\"3\"/>\n  </data>\n </layer>\n"),
            new[] { "w1_0@0,1", "w1_1@0,0", "w1_2@1,0" }
        },
        {
            "chunks of an endless map land at their own origin",
            Tmx.Map(4, 4, " <layer name=\"Tile Layer 1\">\n  <data encoding=\"csv\">\n   <chunk x=\"2\" y=\"1\" width=\"2\" height=\"2\">\n1,0,\n0,2\n</chunk>\n  </data>\n </layer>\n"),
            new[] { "w1_0@2,1", "w1_1@3,0" }
        },
        {
            "base64 without compression",
            Tmx.Map(2, 3, Base64Layer("Tile Layer 1", null, 0, 5)),
            new[] { "w1_4@1,1" }
        },
        {
            "base64 with zlib",
            Tmx.Map(2, 3, Base64Layer("Tile Layer 1", "zlib", 5, 0, 0, 6)),
            new[] { "w1_4@0,1", "w1_5@1,0" }
        },
        {
            "base64 with gzip",
            Tmx.Map(2, 3, Base64Layer("Tile Layer 2", "gzip", 0, 0, 7, 0)),
            new[] { "w1_6@0,0" }
        },
        {
            "flip bits are taken off the gid of a cell and of an object",
            Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", "2147483649,1073741826"), Tmx.Objects("<object id=\"1\" gid=\"3221225475\" x=\"5\" y=\"6\"/>")),
            new[] { "w1_0@0,1", "w1_1@1,1", "Tile3@5,6" }
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void CellsAreCountedFromTheDataNotFromLinePositions(string description, string level, string[] expected)
    {
        // Level 1 uses world 1, hence the w1 in the expected names.
        using var h = new LevelTestHarness(1, level);

        h.ReadFile();

        Assert.True(h.Loader.loadLevelDone, description);
        Assert.Equal(expected, h.Created);
    }

    [Theory]
    [InlineData("tiled/flipped.csv.tmx")]
    [InlineData("tiled/flipped.base64-zlib.tmx")]
    public void AFlippedTileShowsItsFlipOnItsPicture(string fixture)
    {
        using var h = new LevelTestHarness(1, LevelFixtures.Read(fixture));
        h.Engine.Resources.Register("World1/Map1_1", Pictured("Brick", flipX: false));
        h.Engine.Resources.Register("World1/Map1_6", Pictured("Start", flipX: true));
        // The harness has already loaded its tiles, so they are loaded again here to take in the
        // two templates just registered; this must come before ReadFile, which builds from them.
        h.Loader.LoadTileWorld1();

        h.ReadFile();

        Assert.True(h.Loader.loadLevelDone);
        // Each text is left-right flip, top-bottom flip and turn in degrees. The diagonal flip
        // reads "1,0 90": with y upwards, mirroring takes (x, y) to (-x, y) and the quarter turn
        // takes that to (-y, -x), which swaps the picture across its diagonal.
        var bricks = h.Loader.CreatedObjects.Where(o => o.Name == "Brick").ToArray();
        // As it stands, left-right, top-bottom, across the diagonal, all three; a diagonal flip is a quarter turn.
        Assert.Equal(
            new[] { "0,0 0", "1,0 0", "0,1 0", "1,0 90", "0,1 90" },
            bricks.Select(Shown).ToArray());
        // The bricks stand side by side in the order they were created, which ties each flip above
        // to its cell in the file.
        Assert.Equal(new[] { "0@0,0", "1@1,0", "2@2,0", "3@3,0", "4@4,0" }, bricks.Select((o, i) => $"{i}@{o.Transform.Position.X},{o.Transform.Position.Y}"));
        // The start marker's template is already mirrored; the flip in the file turns it back.
        Assert.Equal("0,0 0", Shown(h.Loader.CreatedObjects.Single(o => o.Name == "Tile7")));
    }

    /// <summary>
    /// The last case names a packing but holds nothing to unpack; it has to count as an empty layer
    /// and not as damaged data.
    /// </summary>
    public static TheoryData<string, string> EmptyLayers => new()
    {
        { "only zeros", Tmx.Map(2, 3, Tmx.Layer("Tile Layer 2", "0,0,", "0,0")) },
        { "no data at all", Tmx.Map(2, 3, " <layer id=\"2\" name=\"Tile Layer 2\" width=\"2\" height=\"3\"/>\n") },
        { "an empty data element", Tmx.Map(2, 3, " <layer name=\"Tile Layer 2\">\n  <data encoding=\"base64\" compression=\"zlib\"/>\n </layer>\n") },
    };

    [Theory]
    [MemberData(nameof(EmptyLayers))]
    public void ARecognisedLayerWithoutTilesLogsOneWarningAndTheLevelStillBuilds(string description, string layer)
    {
        // A layer with tiles is put in after the empty one, so the test also shows that reading
        // goes on past it.
        using var h = new LevelTestHarness(1, layer.Replace("</map>", Tmx.Layer("Tile Layer 1", "1,1") + "</map>", StringComparison.Ordinal));

        h.ReadFile();

        Assert.True(h.Loader.loadLevelDone, description);
        Assert.Equal(new[] { "w1_0@0,1", "w1_0@1,1" }, h.Created);
        Assert.Equal("Level file Level1.tmx: layer \"Tile Layer 2\" gives no tiles", Assert.Single(h.Engine.Log.Recent, l => l.Contains("Level file", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each case fails at a different step: unknown packing, unknown encoding, a character outside
    /// base64, a length that isn't whole tiles, and data that won't unpack. For the length, eight
    /// characters with one "=" are five bytes, while a tile number takes four.
    /// </summary>
    [Theory]
    [InlineData("<data encoding=\"base64\" compression=\"zstd\">KLUv/SAEIQAAAQAAAA==</data>", "compression \"zstd\"")]
    [InlineData("<data encoding=\"hex\">01000000</data>", "encoding \"hex\"")]
    [InlineData("<data encoding=\"base64\">AQAA!A==</data>", "not valid base64")]
    [InlineData("<data encoding=\"base64\">AQAAAAE=</data>", "whole tiles")]
    [InlineData("<data encoding=\"base64\" compression=\"zlib\">AQAAAA==</data>", "does not unpack (zlib)")]
    public void LayerDataThatCannotBeDecodedEndsTheReadWithTheErrorOverlay(string data, string reason)
    {
        // The sound layer comes first, so its two tiles are already built when the second fails,
        // and they stay.
        using var h = new LevelTestHarness(1, Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", "1,1"), " <layer name=\"Tile Layer 2\">" + data + "</layer>\n"));

        h.ReadFile();

        Assert.False(h.Loader.loadLevelDone);
        Assert.True(h.ErrorPanel.ActiveSelf);
        Assert.Equal(new[] { "w1_0@0,1", "w1_0@1,1" }, h.Created);
        Assert.Contains(reason, Assert.Single(h.Engine.Log.Recent, l => l.Contains("Level file", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a flip as 1 or 0 and rounds the turn to whole degrees, so that small floating-point
    /// errors in the angle don't break the comparison.
    /// </summary>
    private static string Shown(MarblePeakRun.Platform.Core.SceneObject o)
    {
        var r = o.GetComponent<SpriteRenderer>()!;
        float turn = o.Transform.EulerAngles.Z;
        return $"{(r.FlipX ? 1 : 0)},{(r.FlipY ? 1 : 0)} {MathF.Round(turn)}";
    }

    /// <summary>
    /// Makes a template whose objects have a picture with the given flip already set, so a test can
    /// tell whether a flip in the file adds to it or replaces it.
    /// </summary>
    private static Template Pictured(string name, bool flipX) => Template.FromCode(name, o => o.AddComponent<SpriteRenderer>().FlipX = flipX);

    /// <summary>A tile layer in base64, little-endian gids, packed the editor's way.</summary>
    internal static string Base64Layer(string name, string? compression, params uint[] gids)
    {
        // Each number gives four bytes, so the two cells 0 and 5 make eight, with the 5 in the
        // fifth.
        byte[] raw = gids.SelectMany(BitConverter.GetBytes).ToArray();
        if (compression != null)
        {
            using var packed = new MemoryStream();
            // A compression other than "zlib" is packed as gzip. The packing stream has to be
            // closed before ToArray, because its last block and checksum are written only then;
            // the memory stream can still be read after it is closed.
            using (Stream z = compression == "zlib" ? new ZLibStream(packed, CompressionLevel.Optimal) : new GZipStream(packed, CompressionLevel.Optimal))
            {
                z.Write(raw);
            }
            raw = packed.ToArray();
        }
        string attributes = "encoding=\"base64\"" + (compression != null ? $" compression=\"{compression}\"" : "");
        return $" <layer name=\"{name}\">\n  <data {attributes}>\n   {Convert.ToBase64String(raw)}\n  </data>\n </layer>\n";
    }
}
