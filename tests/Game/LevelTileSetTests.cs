/*
 * Checks how the loader turns a gid into a template: the level number picks a world, the world's
 * templates fill a list padded to 72 entries, and gid n takes entry n - 1. The harness constructor
 * already fills that list, so a test that changes a resource or emptyTile afterwards calls the
 * matching LoadTileWorld method again. A gid without a template ends the read and leaves
 * loadLevelDone false.
 */
using MarblePeakRun.Platform.Content;

namespace MarblePeakRun.Tests.Game;

public class LevelTileSetTests
{
    // (level, gid, name of the created object, or null when the gid ends the read)
    [Theory]
    [InlineData(41, 1, "w3_0")]
    [InlineData(41, 68, "w3_67")]
    [InlineData(41, 69, "w3_68")]
    [InlineData(41, 70, "EmptyTile")]
    [InlineData(41, 72, "EmptyTile")]
    [InlineData(41, 73, null)]
    [InlineData(1, 68, "w1_67")]
    [InlineData(1, 69, "EmptyTile")]
    [InlineData(21, 68, "w2_67")]
    [InlineData(21, 69, "EmptyTile")]
    [InlineData(10, 69, "w4_68")]
    [InlineData(10, 70, "EmptyTile")]
    [InlineData(1, -1, null)]
    [InlineData(1, 1000, null)]
    [InlineData(130, 1, null)]
    public void GidSelectsEntryOfTheWorldTileSet(int level, int gid, string? expected)
    {
        using var h = new LevelTestHarness(level, Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", $"0,{gid},")));

        h.ReadFile();

        if (expected == null)
        {
            Assert.Empty(h.Created);
            Assert.False(h.Loader.loadLevelDone);
        }
        else
        {
            Assert.Equal(new[] { expected + "@1,1" }, h.Created);
            Assert.True(h.Loader.loadLevelDone);
        }
    }

    [Fact]
    public void MissingResourcesKeepTheirPlaceAndTheSetIsPaddedTo72()
    {
        // Level 21 uses world 2, where just 0, 4 and 67 are registered. No level file is needed,
        // as the list is filled when the scene is built: 68 places plus 4 fillers make 72.
        using var h = new LevelTestHarness(21, null, hasTile: (world, index) => world != 2 || index is 0 or 4 or 67);

        var set = h.Loader.tilesList;
        Assert.Equal(72, set.Count);
        Assert.Equal("w2_0", set[0]!.Name);
        Assert.Null(set[1]);
        Assert.Null(set[3]);
        Assert.Equal("w2_4", set[4]!.Name);
        Assert.Equal("w2_67", set[67]!.Name);
        Assert.All(set.Skip(68), t => Assert.Same(h.EmptyTile, t));
    }

    [Fact]
    public void AResourceThatIsNotATemplateLeavesAnEmptyEntry()
    {
        using var h = new LevelTestHarness(41, null, hasTile: (world, index) => !(world == 3 && index == 5));
        h.Engine.Resources.Register("World3/Map3_5", "not a template");

        // Fills the list a second time, now with the string registered. The three fillers counted
        // below, entries 69 to 71, show that it starts afresh and does not append.
        h.Loader.LoadTileWorld3();

        Assert.Null(h.Loader.tilesList[5]);
        Assert.Equal("w3_6", h.Loader.tilesList[6]!.Name);
        Assert.Equal(3, h.Loader.tilesList.Count(t => ReferenceEquals(t, h.EmptyTile)));
    }

    [Fact]
    public void WithoutAFillerTemplateTheFillerGidsEndTheRead()
    {
        using var h = new LevelTestHarness(1, Tmx.Map(2, 3, Tmx.Layer("Tile Layer 1", "1,69,")));
        // World 1 has 68 templates, so gid 69 is the first padding place and has nothing to build
        // from here. The tile created before it stays.
        h.Loader.emptyTile = null;
        h.Loader.LoadTileWorld1();

        h.ReadFile();

        Assert.Equal(new[] { "w1_0@0,1" }, h.Created);
        Assert.False(h.Loader.loadLevelDone);
        Assert.True(h.LogHas("gid 69 at (1, 1) has no tile template (world 1)"));
    }

    [Fact]
    public void CreatedTilesAreChildrenOfTheLoaderAndKeepTheirWorldPosition()
    {
        // The loader stands at 4,-3. A cell position applied as a local one would come out as
        // w1_1@6,-2.
        using var h = new LevelTestHarness(1, Tmx.Map(3, 3, Tmx.Layer("Tile Layer 1", "0,0,2,"), Tmx.Objects("<object id=\"1\" gid=\"3\" x=\"7\" y=\"9\"/>")), loaderPosition: new(4f, -3f, 0f));

        h.ReadFile();

        Assert.Equal(new[] { "w1_1@2,1", "Tile3@7,9" }, h.Created);
        Assert.All(h.Loader.CreatedObjects, o => Assert.Same(h.Loader.Transform, o.Transform.Parent));
    }

    [Fact]
    public void TemplatesWithComponentsAreBuiltWithThem()
    {
        // Map1_0 is left out so that a template with a collider can be registered under that name
        // before the list is refilled.
        using var h = new LevelTestHarness(1, Tmx.Map(1, 3, Tmx.Layer("Tile Layer 1", "1")), hasTile: (w, i) => i != 0);
        h.Engine.Resources.Register("World1/Map1_0", Template.FromCode("Ground", o => o.AddComponent<MarblePeakRun.Platform.Physics.BoxCollider2D>()));
        h.Loader.LoadTileWorld1();

        h.ReadFile();

        var ground = Assert.Single(h.Loader.CreatedObjects);
        Assert.Equal("Ground", ground.Name);
        Assert.NotNull(ground.GetComponent<MarblePeakRun.Platform.Physics.BoxCollider2D>());
    }
}
