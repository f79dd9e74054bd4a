using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Puts a level's enemies on the flat runs the designer kept for them, the kinds of its world brought in one or two at a
/// time: each level of a world has the kinds of the levels before it and the next one or two of the
/// world's roster, and most of its enemies are the new kinds. Every enemy stands where the ground
/// runs flat for a while on both sides, with nothing overhead, away from the start and from every
/// other enemy, so it can be seen coming and jumped or stomped. A castle level with a boss gets an
/// arena in its flat end: a low wall, the boss marker and room to get past the boss to the gate.
/// </summary>
public static class EnemyPlacer
{
    /// <summary>Flat ground needed before and after an enemy's column.</summary>
    public const int FlatBefore = 6;
    /// <summary>The arena wall's distance from the level's right end and its height.</summary>
    public const int ArenaFromEnd = 21;
    public const int ArenaWall = 2;

    /// <summary>The kinds a level of the world uses: the kinds of the world's earlier levels plus one or two new ones.</summary>
    public static IReadOnlyList<int> KindsFor(int world, int levelOfWorld)
    {
        var roster = EnemyRoster.Roster(world).Where(k => k != EnemyRoster.BossGenerator).ToList();
        // The first level brings in one kind, each later level one more; the castle and sea levels bring two.
        int step = world == 1 ? 1 : 2;
        int count = Math.Min(roster.Count, step * (levelOfWorld + 1));
        return roster.Take(count).ToList();
    }

    public static void Place(LevelGrid grid, int world, int levelOfWorld, bool bossArena, int seed)
    {
        var rng = new Random(seed * 31 + 7);
        var kinds = KindsFor(world, levelOfWorld);
        // Once the roster is used up, a level mixes all of it.
        int step = world == 1 ? 1 : 2;
        int newFrom = step * levelOfWorld >= kinds.Count ? 0 : Math.Max(0, kinds.Count - step);
        int placed = 0;
        foreach (var (x, h) in grid.EnemySpots)
        {
            // Mostly the level's new kinds; now and then one met before.
            int kind = placed % 3 == 2 && newFrom > 0 ? kinds[rng.Next(newFrom)] : kinds[newFrom + rng.Next(kinds.Count - newFrom)];
            grid.Objects.Add((kind + 1, x, h + 1 + Lift(kind), EnemyRoster.Names[kind]));
            placed++;
        }

        if (bossArena)
        {
            int wallX = grid.Width - ArenaFromEnd;
            int h = Surface(grid, wallX);
            for (int i = 1; i <= ArenaWall; i++)
            {
                grid.Terrain(wallX, h + i, TileSetLayout.Stone);
            }
            grid.Objects.Add((EnemyRoster.BossGenerator + 1, grid.Width - 14, h + 1, "BossGenerator"));
        }
    }

    /// <summary>How high above the floor cell an enemy starts: fliers hang higher.</summary>
    private static int Lift(int kind) => kind switch
    {
        EnemyRoster.VBird or EnemyRoster.SeaFish or EnemyRoster.Spider => 3,
        // The straight flier at body height, where it is jumped or stomped like a walker.
        EnemyRoster.Bird => 1,
        _ => 0,
    };

    /// <summary>The top ground tile's height in a column, or −1 over a pit.</summary>
    public static int Surface(LevelGrid grid, int x)
    {
        for (int y = LevelGrid.TopY; y >= LevelGrid.BottomY; y--)
        {
            int gid = grid.TerrainAt(x, y);
            if (gid == TileSetLayout.GroundTop + 1)
            {
                return y;
            }
        }
        return -1;
    }
}
