using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Where enemies stand in a level: fliers start higher than walkers, and a castle level with a
/// boss ends in a walled arena with the boss marker in it and the gate behind its far wall.
/// </summary>
public static class EnemyPlacer
{
    /// <summary>
    /// The boss arena at a boss level's end, counted from the level's right edge: its low entry
    /// wall (and that wall's height), its far wall (two columns, up to the top of the screen, the
    /// castle behind it) and the boss's start in front of the far wall. Eighteen tiles of floor.
    /// </summary>
    public const int ArenaLength = 32;
    public const int ArenaFromEnd = 31;
    public const int ArenaWall = 2;
    public const int ArenaRightWallFromEnd = 12;
    public const int BossFromRightWall = 4;

    /// <summary>How high above the floor cell an enemy starts: fliers hang higher.</summary>
    public static int Lift(int kind) => kind switch
    {
        EnemyRoster.VBird or EnemyRoster.SeaFish or EnemyRoster.Spider => 3,
        // The straight flier at body height, where it is jumped or stomped like a walker.
        EnemyRoster.Bird => 1,
        _ => 0,
    };
}
