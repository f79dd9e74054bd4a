using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tools.Shared;

/// <summary>What a world tile-set entry is made of.</summary>
public enum TileKind
{
    /// <summary>Solid 1x1 box on the layer "Platforms".</summary>
    Solid,

    /// <summary>Solid box over the top part of the cell only (ledges, bridges).</summary>
    Ledge,

    /// <summary>A picture with a trigger box on the layer "Items" (coins).</summary>
    Pickup,

    /// <summary>A picture behind everything, no collider.</summary>
    Scenery,

    /// <summary>Made by another part of the game (shown in the editor only); no template is written here.</summary>
    Reserved,
}

/// <summary>One entry of a world tile set: gid = index + 1.</summary>
public sealed record TileEntry(int Index, string Name, TileKind Kind, string Atlas, string Frame);

/// <summary>
/// The order of the entries in every world's tile set, shared by the art tool (the editor tile
/// sheet) and the level tool (templates and levels). The same index means the same kind of thing
/// in all four worlds; only the pictures change.
/// </summary>
public static class TileSetLayout
{
    public const int GroundTop = 0;
    public const int Ground = 1;
    public const int Brick = 2;
    public const int Bonus = 3;
    public const int Stone = 4;
    public const int Coin = 5;

    /// <summary>The player-start marker; its template belongs to level flow.</summary>
    public const int PlayerStart = 6;
    public const int Ledge = 7;
    public const int Bridge = 8;
    public const int Pipe = 9;
    public const int Bush = 10;
    public const int Cloud = 11;
    public const int Hill = 12;

    /// <summary>The castle gate at a level's end; its template belongs to the level goals.</summary>
    public const int Castle = 13;

    /// <summary>Named entries the game reads per world (worlds 1 and 2: 68, worlds 3 and 4: 69), from the game's level table.</summary>
    public static int NamedEntries(int world) => LevelTable.NamedEntries(world);

    public static IReadOnlyList<TileEntry> Entries(int world)
    {
        string w = "world" + world;
        return
        [
            new(GroundTop, "ground_top", TileKind.Solid, w, "ground_top"),
            new(Ground, "ground", TileKind.Solid, w, "ground"),
            new(Brick, "brick", TileKind.Solid, w, "brick"),
            new(Bonus, "bonus", TileKind.Solid, w, "bonus"),
            new(Stone, "stone", TileKind.Solid, w, "stone"),
            new(Coin, "coin", TileKind.Pickup, "items", "coin0"),
            new(PlayerStart, "player_start", TileKind.Reserved, "player", "idle"),
            new(Ledge, "ledge", TileKind.Ledge, w, "platform"),
            new(Bridge, "bridge", TileKind.Ledge, w, "bridge"),
            new(Pipe, "pipe", TileKind.Solid, w, "pipe"),
            new(Bush, "bush", TileKind.Scenery, w, "bush"),
            new(Cloud, "cloud", TileKind.Scenery, w, "cloud"),
            new(Hill, "hill", TileKind.Scenery, w, "hill"),
            new(Castle, "castle", TileKind.Reserved, w, "castle"),
        ];
    }
}
