using MarblePeakRun.Game.Level;

namespace MarblePeakRun.LevelCheck;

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

    /// <summary>An enemy or the boss marker (<see cref="EnemyRoster"/>).</summary>
    Enemy,

    /// <summary>A world object with behaviour (block, pickup, platform, hazard, goal): its template is written by the world-object templates.</summary>
    WorldObject,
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

    // World objects. Indices 14 to 39 are theirs; 40 to 68 belong to the enemies.
    public const int BonusMultiCoin = 14;
    public const int BonusMushroom = 15;
    public const int BonusFlower = 16;
    public const int BonusStar = 17;
    public const int BrickB = 18;
    public const int BrickC = 19;
    public const int BrickMushroom = 20;
    public const int BrickCoin = 21;
    public const int BrickFlower = 22;
    public const int HiddenBlock = 23;
    public const int StandBlock = 24;
    public const int Mushroom = 25;
    public const int Flower = 26;
    public const int Star = 27;
    public const int PlatformVertical = 28;
    public const int PlatformHorizontal = 29;
    public const int PlatformZigzag = 30;
    public const int PlatformGravity = 31;
    public const int Trampoline = 32;
    public const int Saw = 33;
    public const int Chain = 34;
    public const int Water = 35;
    public const int FireballHazard = 36;
    public const int CheckPoint = 37;
    public const int FinishFlag = 38;

    /// <summary>Spikes on the floor: a hazard to jump.</summary>
    public const int Spikes = 39;

    // Level furniture of the level tool: hint signs, cave ceiling, lava, secrets.
    public const int SignMove = 59;
    public const int SignJump = 60;
    public const int SignBump = 61;
    public const int SignStomp = 62;
    public const int SignFire = 63;
    public const int SignUp = 64;
    public const int Ceiling = 65;
    public const int Lava = 66;
    public const int HiddenMushroom = 67;

    /// <summary>Worlds 3 and 4 only (their tile sets have one entry more).</summary>
    public const int BrickStar = 68;

    /// <summary>Named entries the game reads per world (worlds 1 and 2: 68, worlds 3 and 4: 69), from the game's level table.</summary>
    public static int NamedEntries(int world) => LevelTable.NamedEntries(world);

    public static IReadOnlyList<TileEntry> Entries(int world)
    {
        string w = "world" + world;
        return
        [
            new(GroundTop, "ground_top", TileKind.Solid, w, "ground_top"),
            new(Ground, "ground", TileKind.Solid, w, "ground"),
            new(Brick, "brick", TileKind.WorldObject, w, "brick"),
            new(Bonus, "bonus", TileKind.WorldObject, w, "bonus"),
            new(Stone, "stone", TileKind.Solid, w, "stone"),
            new(Coin, "coin", TileKind.WorldObject, "items", "coin0"),
            new(PlayerStart, "player_start", TileKind.Reserved, "player", "idle"),
            new(Ledge, "ledge", TileKind.Ledge, w, "platform"),
            new(Bridge, "bridge", TileKind.Ledge, w, "bridge"),
            new(Pipe, "pipe", TileKind.Solid, w, "pipe"),
            new(Bush, "bush", TileKind.Scenery, w, "bush"),
            new(Cloud, "cloud", TileKind.Scenery, w, "cloud"),
            new(Hill, "hill", TileKind.Scenery, w, "hill"),
            new(Castle, "castle", TileKind.Reserved, w, "castle"),
            new(BonusMultiCoin, "bonus_multi_coin", TileKind.WorldObject, w, "bonus_multi0"),
            new(BonusMushroom, "bonus_mushroom", TileKind.WorldObject, w, "bonus1"),
            new(BonusFlower, "bonus_flower", TileKind.WorldObject, w, "bonus2"),
            new(BonusStar, "bonus_star", TileKind.WorldObject, w, "bonus3"),
            new(BrickB, "brick_b", TileKind.WorldObject, w, "brick_1"),
            new(BrickC, "brick_c", TileKind.WorldObject, w, "brick_2"),
            new(BrickMushroom, "brick_mushroom", TileKind.WorldObject, w, "brick"),
            new(BrickCoin, "brick_coin", TileKind.WorldObject, w, "brick_1"),
            new(BrickFlower, "brick_flower", TileKind.WorldObject, w, "brick_2"),
            new(HiddenBlock, "hidden_block", TileKind.WorldObject, w, "hidden1"),
            new(StandBlock, "stand_block", TileKind.WorldObject, w, "stand0"),
            new(Mushroom, "mushroom", TileKind.WorldObject, "items", "mushroom"),
            new(Flower, "flower", TileKind.WorldObject, "items", "flower"),
            new(Star, "star", TileKind.WorldObject, "items", "star"),
            new(PlatformVertical, "platform_vertical", TileKind.WorldObject, w, "platform_v"),
            new(PlatformHorizontal, "platform_horizontal", TileKind.WorldObject, w, "platform_h"),
            new(PlatformZigzag, "platform_zigzag", TileKind.WorldObject, w, "platform_z"),
            new(PlatformGravity, "platform_gravity", TileKind.WorldObject, w, "platform_fall0"),
            new(Trampoline, "trampoline", TileKind.WorldObject, w, "tramp0"),
            new(Saw, "saw", TileKind.WorldObject, "enemies", "saw"),
            new(Chain, "chain", TileKind.WorldObject, w, "chain"),
            new(Water, "water", TileKind.WorldObject, w, "water0"),
            new(FireballHazard, "fireball_hazard", TileKind.WorldObject, "enemies", "fireball_enemy"),
            new(CheckPoint, "checkpoint", TileKind.WorldObject, w, "check_wave0"),
            new(FinishFlag, "finish_flag", TileKind.WorldObject, w, "finish0"),
            .. EnemyRoster.Entries(world),
            new(Spikes, "spikes", TileKind.WorldObject, w, "spikes"),
            new(SignMove, "sign_move", TileKind.WorldObject, w, "sign_move"),
            new(SignJump, "sign_jump", TileKind.WorldObject, w, "sign_jump"),
            new(SignBump, "sign_bump", TileKind.WorldObject, w, "sign_bump"),
            new(SignStomp, "sign_stomp", TileKind.WorldObject, w, "sign_stomp"),
            new(SignFire, "sign_fire", TileKind.WorldObject, w, "sign_fire"),
            new(SignUp, "sign_up", TileKind.WorldObject, w, "sign_up"),
            new(Ceiling, "ceiling", TileKind.Solid, w, "ceiling"),
            new(Lava, "lava", TileKind.WorldObject, w, "lava"),
            new(HiddenMushroom, "hidden_mushroom", TileKind.WorldObject, w, "hidden1"),
            .. world >= 3 ? new TileEntry[] { new(BrickStar, "brick_star", TileKind.WorldObject, w, "brick") } : [],
        ];
    }
}
