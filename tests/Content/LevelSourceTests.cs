using MarblePeakRun.LevelCheck;
using MarblePeakRun.Tools.LevelGen;

namespace MarblePeakRun.Tests.Content;

/// <summary>The committed level files are exactly what LevelGen makes of their sources.</summary>
public sealed class LevelSourceTests
{
    private static readonly string Sources = LevelSources.FindFolder();

    /// <summary>
    /// Static and lazy, so the sections are read on first use and then serve every theory case,
    /// though xUnit makes a new instance for each.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, Section>> Pieces = new(() => LevelSources.ReadSections(Sources));

    /// <summary>
    /// Range takes a count, not an end, hence the + 1 that keeps LastFile in.
    /// </summary>
    public static IEnumerable<object[]> Files() =>
        Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile - LevelSources.FirstFile + 1).Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Files))]
    public void TheCommittedLevelIsWhatItsSourceMakes(int file)
    {
        string committed = File.ReadAllText(Path.Combine(ShippedContent.StreamingAssets, $"Level{file}.tmx"));
        string made = LevelSources.Tmx(Sources, file, Pieces.Value);
        Assert.True(committed == made,
            $"Level{file}.tmx is out of date with tools/LevelGen/Levels/Level{file}.txt: run dotnet run --project tools/LevelGen");
    }

    [Fact]
    public void TheCommittedTimeTableIsWhatTheLevelsMake()
    {
        // Keyed by file number; only the width of each composed level goes into the table.
        var widths = Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile - LevelSources.FirstFile + 1)
            .ToDictionary(f => f, f => LevelSources.Compose(Sources, f, Pieces.Value).Width);
        string made = LevelTimeTable.Text(widths, LevelTimeTable.PlayerSpeed(ShippedContent.Root));
        Assert.Equal(made, File.ReadAllText(Path.Combine(ShippedContent.Root, LevelTimeTable.FileName)));
    }

    /// <summary>
    /// The level ends where its last piece does: from the finish flag back, only the last piece's
    /// landing ground and the way down to the first height (under two seconds of running) before
    /// something of the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void TheFinishComesSoonAfterTheLastPiece(int file)
    {
        var grid = LevelSources.Compose(Sources, file, Pieces.Value);
        int flag = -1;
        for (int x = 0; x < grid.Width && flag < 0; x++)
        {
            if (grid.Layer2[LevelGrid.Row(1), x] == TileSetLayout.FinishFlag + 1)
            {
                flag = x;
            }
        }
        Assert.True(flag > 0, $"Level{file}: no finish flag");
        // Ground and sky only (a cloud is sky): no block, stone, coin, sign or object in the column.
        bool Plain(int x)
        {
            for (int y = 1; y <= LevelGrid.TopY; y++)
            {
                int terrain = grid.TerrainAt(x, y);
                int decor = grid.Layer2[LevelGrid.Row(y), x];
                if ((terrain != 0 && terrain != TileSetLayout.GroundTop + 1 && terrain != TileSetLayout.Ground + 1)
                    || (decor != 0 && decor != TileSetLayout.Cloud + 1))
                {
                    return false;
                }
            }
            return grid.Objects.All(o => o.X != x);
        }
        int empty = 0;
        for (int x = flag - 1; x > 0 && Plain(x); x--)
        {
            empty++;
        }
        Assert.True(empty <= 12, $"Level{file}: {empty} columns of plain ground before the finish flag");
    }

    /// <summary>Mistakes in a source are reported with the file and line, not turned into a broken level.</summary>
    [Theory]
    [InlineData("width 60\nflat 4", "drop the width line")]
    [InlineData("no-such-piece", "no section called no-such-piece")]
    [InlineData("enemies nobody", "no enemy called nobody")]
    [InlineData("enemy", "without an enemies line")]
    [InlineData("flat 700", "too long for a level")]
    [InlineData("step-down1", "keep it between 0 and")]
    public void ABadSourceIsRefusedWithItsReason(string source, string reason)
    {
        // (A level is as wide as its pieces: a width line is refused.)
        var e = Assert.Throws<FormatException>(() => LevelComposer.Compose(source, "Level99.txt", 1, Pieces.Value));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
