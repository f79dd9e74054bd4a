using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Where enemies stand in a level: fliers start higher than walkers, and a castle level with a
/// boss gets an arena in its flat end (a low wall, the boss marker and room to get past the boss
/// to the gate).
/// </summary>
public static class EnemyPlacer
{
    /// <summary>The arena wall's distance from the level's right end and its height.</summary>
    public const int ArenaFromEnd = 21;
    public const int ArenaWall = 2;

    /// <summary>How high above the floor cell an enemy starts: fliers hang higher.</summary>
    public static int Lift(int kind) => kind switch
    {
        EnemyRoster.VBird or EnemyRoster.SeaFish or EnemyRoster.Spider => 3,
        // The straight flier at body height, where it is jumped or stomped like a walker.
        EnemyRoster.Bird => 1,
        _ => 0,
    };
}
