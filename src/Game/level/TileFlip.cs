namespace MarblePeakRun.Game.Level;

/// <summary>
/// How the level editor turned a tile: the top bits of a gid in the file. The diagonal flip swaps
/// the tile's axes before the other two are applied.
/// </summary>
[Flags]
public enum TileFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Diagonal = 4,
}

/// <summary>Splits a gid as stored in a level file into the tile number and its flip.</summary>
public static class TileGid
{
    private const uint HorizontalBit = 0x80000000u;
    private const uint VerticalBit = 0x40000000u;
    private const uint DiagonalBit = 0x20000000u;

    /// <summary>All flag bits the editor may set, including the hexagonal-map turn this game does not show.</summary>
    private const uint FlagBits = 0xF0000000u;

    /// <summary>
    /// A stored number as a tile number and flip. Negative numbers stay as they are (they name no
    /// tile); numbers outside 32 bits are not gids at all.
    /// </summary>
    public static bool TrySplit(long stored, out int gid, out TileFlip flip)
    {
        flip = TileFlip.None;
        if (stored < int.MinValue || stored > uint.MaxValue)
        {
            gid = 0;
            return false;
        }
        if (stored < 0)
        {
            gid = (int)stored;
            return true;
        }
        uint raw = (uint)stored;
        gid = (int)(raw & ~FlagBits);
        if ((raw & HorizontalBit) != 0)
        {
            flip |= TileFlip.Horizontal;
        }
        if ((raw & VerticalBit) != 0)
        {
            flip |= TileFlip.Vertical;
        }
        if ((raw & DiagonalBit) != 0)
        {
            flip |= TileFlip.Diagonal;
        }
        return true;
    }
}
