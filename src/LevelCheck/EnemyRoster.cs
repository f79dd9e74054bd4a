namespace MarblePeakRun.LevelCheck;

/// <summary>
/// The enemy entries of the world tile sets (indices 40 to 68 belong to enemies) and which worlds
/// have which enemies. An index means the same enemy in every world that has it; a world whose
/// roster lacks an enemy leaves its entry empty.
/// </summary>
public static class EnemyRoster
{
    public const int Obstacle = 40;
    public const int Beetle = 41;
    public const int Snail = 42;
    public const int Frog = 43;
    public const int VBird = 44;
    public const int Cactus = 45;
    public const int SeaFish = 46;
    public const int Crab = 47;
    public const int Octopus = 48;
    public const int Bird = 49;
    public const int Skeleton = 50;
    public const int BoneThrower = 51;
    public const int BoneHopper = 52;
    public const int BoneKnight = 53;
    public const int Spider = 54;
    public const int Turtle = 55;
    public const int FlyingFish = 56;
    public const int Hedgehog = 57;
    public const int BossGenerator = 58;

    public const int FirstIndex = 40;
    public const int LastIndex = 68;

    /// <summary>Entry names by index (the editor's tile type and the template's name).</summary>
    public static readonly IReadOnlyDictionary<int, string> Names = new Dictionary<int, string>
    {
        [Obstacle] = "thornball",
        [Beetle] = "beetle",
        [Snail] = "snail",
        [Frog] = "frog",
        [VBird] = "hawk",
        [Cactus] = "cactus",
        [SeaFish] = "sea_fish",
        [Crab] = "crab",
        [Octopus] = "octopus",
        [Bird] = "bird",
        [Skeleton] = "skeleton",
        [BoneThrower] = "bone_thrower",
        [BoneHopper] = "bone_hopper",
        [BoneKnight] = "bone_knight",
        [Spider] = "spider",
        [Turtle] = "turtle",
        [FlyingFish] = "flying_fish",
        [Hedgehog] = "hedgehog",
        [BossGenerator] = "boss_generator",
    };

    /// <summary>Each world's enemies, in the order the levels of that world bring them in.</summary>
    public static IReadOnlyList<int> Roster(int world) => world switch
    {
        // Grassland.
        1 => [Beetle, Snail, Frog, Bird, Hedgehog, Turtle, VBird, Obstacle],
        // Snow and ice by the sea.
        2 => [Crab, SeaFish, Turtle, Bird, Octopus, FlyingFish, Snail, VBird],
        // Desert.
        3 => [Spider, Hedgehog, Beetle, Crab, Cactus, VBird, Skeleton, Obstacle],
        // Castle over lava.
        4 => [Skeleton, BoneKnight, BoneThrower, Spider, BoneHopper, Obstacle, Beetle, BossGenerator],
        _ => [],
    };

    /// <summary>The atlas frame the editor shows for an entry.</summary>
    public static string Frame(int index) => index switch
    {
        Obstacle => "obstacle0",
        VBird => "vbird0",
        SeaFish => "fish0",
        Skeleton => "skeleton0",
        BoneThrower => "bonethrower0",
        BoneHopper => "bonehopper0",
        BoneKnight => "boneknight0",
        FlyingFish => "ffish0",
        BossGenerator => "boss1_0",
        _ => Names[index] + "0",
    };

    /// <summary>
    /// Every world's tile set holds every enemy (a level may use any of them); the roster above is
    /// which ones the world's own levels bring in.
    /// </summary>
    public static IEnumerable<TileEntry> Entries(int world) =>
        Names.Keys.Order().Select(i => new TileEntry(i, Names[i], TileKind.Enemy, "enemies", Frame(i)));
}
