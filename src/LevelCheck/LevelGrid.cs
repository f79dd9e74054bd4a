namespace MarblePeakRun.LevelCheck;

/// <summary>
/// A level under construction in world coordinates: x = column from the left, y = the height the
/// game gives the row (the top row of a 15-high map is y = 13, the bottom row y = −1).
/// Layer 1 holds terrain and blocks, layer 2 coins and scenery; gids are tile-set index + 1.
/// </summary>
public sealed class LevelGrid
{
    public const int MapHeight = 15;
    public const int TopY = MapHeight - 2;
    public const int BottomY = -1;

    /// <summary>The column the player starts in.</summary>
    public const int StartX = 3;

    private readonly int[,] _layer1;
    private readonly int[,] _layer2;

    public LevelGrid(int width)
    {
        Width = width;
        _layer1 = new int[MapHeight, width];
        _layer2 = new int[MapHeight, width];
    }

    public int Width { get; }

    /// <summary>Objects of the object layer: gid, world position, name.</summary>
    public List<(int Gid, int X, int Y, string Name)> Objects { get; } = [];

    public static int Row(int y) => TopY - y;

    public bool Inside(int x, int y) => x >= 0 && x < Width && y >= BottomY && y <= TopY;

    public void Terrain(int x, int y, int index)
    {
        if (Inside(x, y))
        {
            _layer1[Row(y), x] = index + 1;
        }
    }

    /// <summary>Coins and scenery; a cell already used on layer 2 keeps what it has.</summary>
    public void Decor(int x, int y, int index)
    {
        if (Inside(x, y) && _layer2[Row(y), x] == 0)
        {
            _layer2[Row(y), x] = index + 1;
        }
    }

    /// <summary>Puts an object on layer 2 whatever the cell held (index −1 empties the cell).</summary>
    public void Place(int x, int y, int index)
    {
        if (Inside(x, y))
        {
            _layer2[Row(y), x] = index + 1;
        }
    }

    public int TerrainAt(int x, int y) => Inside(x, y) ? _layer1[Row(y), x] : 0;

    /// <summary>A ground column whose surface tile is at y: the top tile, fill down to the bottom row.</summary>
    public void GroundColumn(int x, int surfaceY)
    {
        Terrain(x, surfaceY, TileSetLayout.GroundTop);
        for (int y = surfaceY - 1; y >= BottomY; y--)
        {
            Terrain(x, y, TileSetLayout.Ground);
        }
    }

    public int[,] Layer1 => _layer1;

    public int[,] Layer2 => _layer2;
}
