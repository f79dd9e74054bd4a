/*
 * Builds small level documents, runs them through the loader and compares the created objects, in
 * creation order, with strings of the form name@x,y. Each theory row supplies a description used
 * as an assertion message, a document or object group, and the expected strings. A test hands its
 * document to a LevelTestHarness, steps it through the frame that requests the file and the frame
 * that builds it, then reads Created. Tile layer cells go through a column and row conversion
 * while object positions are used as written, so the two kinds have separate tables.
 */
namespace MarblePeakRun.Tests.Game;

/// <summary>Where cells and objects of a level file land, and what the created objects are called.</summary>
public class LevelLayoutTests
{
    /// <summary>
    /// Layer cases for level 1, where gid n picks template w1_(n-1) and gid 0 leaves a gap. With
    /// map height 3, the 5 in row 0, column 2 gets y = 3 - 2 - 0 = 1, hence w1_4@2,1, and row 2
    /// lands at -1. A cell that does not parse, such as x, an empty one or 99999999999, which is
    /// too large for an int, is passed over but still counts as a column, so the 4 in fourth place
    /// stays at x = 3.
    /// </summary>
    public static TheoryData<string, string, string[]> Layers => new()
    {
        {
            "usual layout, rows ending with commas",
            Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", "0,0,5,", "1,0,0,", "0,2,0,")),
            new[] { "w1_4@2,1", "w1_0@0,0", "w1_1@1,-1" }
        },
        {
            "last row without a trailing comma, as the editor writes it",
            Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", "0,0,5,", "1,0,0,", "0,2,0")),
            new[] { "w1_4@2,1", "w1_0@0,0", "w1_1@1,-1" }
        },
        {
            "CRLF line ends",
            Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", "0,0,5,", "1,0,0,", "0,2,0,")).Replace("\n", "\r\n"),
            new[] { "w1_4@2,1", "w1_0@0,0", "w1_1@1,-1" }
        },
        {
            "CR-only line ends",
            Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", "0,0,5,", "1,0,0,", "0,2,0,")).Replace("\n", "\r"),
            new[] { "w1_4@2,1", "w1_0@0,0", "w1_1@1,-1" }
        },
        {
            "byte-order mark before the declaration",
            "\uFEFF" + Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", "0,0,5,", "1,0,0,", "0,2,0,")),
            new[] { "w1_4@2,1", "w1_0@0,0", "w1_1@1,-1" }
        },
        {
            "15 rows: top row at 13, bottom row at -1",
            Tmx.Map(2, 15, Tmx.Layer("Tile Layer 1", new[] { "1,0," }.Concat(Enumerable.Repeat("0,0,", 13)).Append("0,2").ToArray())),
            new[] { "w1_0@0,13", "w1_1@1,-1" }
        },
        {
            "both tile layers, in file order",
            Tmx.Map(2, 3, Tmx.Layer("Tile Layer 2", "0,15,"), Tmx.Layer("Tile Layer 1", "1,1,")),
            new[] { "w1_14@1,1", "w1_0@0,1", "w1_0@1,1" }
        },
        {
            "other layer names build nothing",
            Tmx.Map(2, 3, Tmx.Layer("Tile Layer 3", "1,1,"), Tmx.Layer("Background", "2,2,"), Tmx.Layer("tile layer 1", "3,3,"), Tmx.Layer("Tile Layer 2", "0,4,")),
            new[] { "w1_3@1,1" }
        },
        {
            "white space and a sign around a cell",
            Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", " 3 ,+2,\t1")),
            new[] { "w1_2@0,1", "w1_1@1,1", "w1_0@2,1" }
        },
        {
            "non-numeric and empty cells are skipped but keep their column",
            Tmx.Map(5, 3, Tmx.Layer("Tile Layer 1", "x,3,,4,99999999999,")),
            new[] { "w1_2@1,1", "w1_3@3,1" }
        },
        {
            "data on one line right inside its tags: the cells still fill the first row",
            Tmx.Map(2, 3, " <layer name=\"Tile Layer 1\"><data encoding=\"csv\">1,2</data></layer>\n"),
            new[] { "w1_0@0,1", "w1_1@1,1" }
        },
        {
            "a layer written right after the previous end tag is still read",
            Tmx.Map(1, 3, " <layer name=\"Tile Layer 1\">\n<data encoding=\"csv\">\n1\n</data>\n</layer><layer name=\"Tile Layer 2\">\n<data encoding=\"csv\">\n2\n</data>\n</layer><objectgroup><object gid=\"3\" x=\"0\" y=\"0\"/></objectgroup>\n"),
            new[] { "w1_0@0,1", "w1_1@0,1", "Tile3@0,0" }
        },
        {
            "comments and processing instructions between elements",
            Tmx.Map(2, 3, "<!-- made by hand -->\n<?editor keep?>\n", Tmx.Layer("Tile Layer 1", "<!-- a note -->,2,")),
            new[] { "w1_1@1,1" }
        },
    };

    /// <summary>
    /// The y of a cell depends on the map height as well as on its row: row 1 is at 0 in a map of 3
    /// rows and would be at 12 in one of 15.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void LayerCellsLandAtColumnAndHeightMinusTwoMinusRow(string description, string level, string[] expected)
    {
        using var h = new LevelTestHarness(1, level);

        h.ReadFile();

        // Checked before the list, so a read that was cut short is reported as such, with the
        // case's description, and not as a mere difference in names.
        Assert.True(h.Loader.loadLevelDone, description);
        Assert.Equal(expected, h.Created);
    }

    /// <summary>
    /// Positions are taken unscaled and unflipped: 32,64 stays 32,64 although tiles are 16 wide. A
    /// missing or non-empty name gives Tile plus the gid, so gid 10 becomes Tile10, while an empty
    /// name leaves the template's own, w1_9 for the same gid. Names are therefore not unique, as
    /// the two objects with gid 9 show.
    /// </summary>
    public static TheoryData<string, string, string[]> ObjectCases => new()
    {
        {
            "raw position whatever the tile size",
            Tmx.Objects("<object id=\"1\" gid=\"7\" x=\"32\" y=\"64\" width=\"16\" height=\"16\"/>"),
            new[] { "Tile7@32,64" }
        },
        {
            "a present name is replaced by Tile + gid",
            Tmx.Objects("<object id=\"1\" name=\"start\" gid=\"10\" x=\"2\" y=\"11\"/>"),
            new[] { "Tile10@2,11" }
        },
        {
            "an empty name keeps the template's name",
            Tmx.Objects("<object id=\"1\" name=\"\" gid=\"10\" x=\"2\" y=\"11\"/>"),
            new[] { "w1_9@2,11" }
        },
        {
            "two objects with one gid share the name",
            Tmx.Objects("<object id=\"1\" gid=\"9\" x=\"1\" y=\"1\"/>", "<object id=\"2\" gid=\"9\" x=\"5\" y=\"1\"/>"),
            new[] { "Tile9@1,1", "Tile9@5,1" }
        },
        {
            "negative coordinates and signs",
            Tmx.Objects("<object id=\"1\" gid=\"1\" x=\"-3\" y=\" -1 \"/>"),
            new[] { "Tile1@-3,-1" }
        },
        {
            "gid 0 builds nothing",
            Tmx.Objects("<object id=\"1\" gid=\"0\" x=\"3\" y=\"3\"/>"),
            System.Array.Empty<string>()
        },
        {
            "objects in any object group, with child elements, in file order",
            Tmx.Objects("<object id=\"1\" gid=\"2\" x=\"1\" y=\"2\"><properties><property name=\"p\" value=\"1\"/></properties></object>")
                + " <objectgroup id=\"3\" name=\"Enemies\">\n  <object id=\"2\" gid=\"21\" x=\"8\" y=\"3\"/>\n </objectgroup>\n",
            new[] { "Tile2@1,2", "Tile21@8,3" }
        },
    };

    [Theory]
    [MemberData(nameof(ObjectCases))]
    public void ObjectsLandAtTheirRawPositionAndAreNamedByGid(string description, string objects, string[] expected)
    {
        // The map is 4 by 3, and positions such as 32,64 lie far outside it, so the cases also
        // show that objects beyond the map's edge are built.
        using var h = new LevelTestHarness(1, Tmx.Map(4, 3, objects));

        h.ReadFile();

        Assert.True(h.Loader.loadLevelDone, description);
        Assert.Equal(expected, h.Created);
    }

    /// <summary>
    /// A tile layer stands between two object groups, so a loader that took layers first and
    /// objects afterwards would produce another order.
    /// </summary>
    [Fact]
    public void LayersAndObjectsAreBuiltInFileOrderWithinOneFrame()
    {
        string level = Tmx.Map(2, 3,
            Tmx.Objects("<object id=\"1\" gid=\"5\" x=\"9\" y=\"9\"/>"),
            Tmx.Layer("Tile Layer 1", "1,0,", "0,2,"),
            Tmx.Objects("<object id=\"2\" gid=\"6\" x=\"8\" y=\"8\"/>"));
        using var h = new LevelTestHarness(1, level);

        h.Runner.Step();
        // The request made in the first frame finishes here, yet the list must still be empty: the
        // result is picked up inside a frame, not at the moment it arrives.
        h.Engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
        Assert.Empty(h.Created);
        // This single step has to build the whole level; work spread over several frames would
        // leave the list short.
        h.Runner.Step();

        Assert.Equal(new[] { "Tile5@9,9", "w1_0@0,1", "w1_1@1,0", "Tile6@8,8" }, h.Created);
    }

    [Fact]
    public void AFileSavedByTheLevelEditorIsReadCompletely()
    {
        using var h = new LevelTestHarness(1, LevelFixtures.Read("tiled_saved.tmx"));

        h.ReadFile();

        Assert.True(h.Loader.loadLevelDone);
        Assert.Equal(6, h.Loader._width);
        Assert.Equal(4, h.Loader._height);
        // With height 4 the top row is at 4 - 2 - 0 = 2 and the bottom row at -1. The jump from y
        // = -1 back up to w1_14@1,1 marks the start of a second layer, and the Tile entries come
        // from objects.
        Assert.Equal(
            new[]
            {
                "w1_15@4,2", "w1_2@2,1", "w1_3@3,1",
                "w1_1@0,0", "w1_1@1,0", "w1_1@2,0", "w1_1@3,0", "w1_1@4,0", "w1_1@5,0",
                "w1_0@0,-1", "w1_0@1,-1", "w1_0@2,-1", "w1_0@3,-1", "w1_0@4,-1", "w1_0@5,-1",
                "w1_14@1,1",
                "Tile10@0,1", "Tile9@2,2", "Tile13@5,1",
            },
            h.Created);
    }
}
