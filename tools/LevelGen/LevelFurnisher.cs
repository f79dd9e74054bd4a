using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Puts the world objects into a designed level: the bonus and brick blocks become their item
/// variants, and checkpoints, a finish flag before the castle, platforms, a spring, saws, fireballs,
/// crumbling blocks and a hidden block go over quiet stretches of flat ground, where a player who
/// keeps to the ground walks under or past them and nobody has to jump (so the level stays crossable
/// on foot). Water fills the bottoms of pits. Its own random stream leaves the terrain as designed.
/// </summary>
public sealed class LevelFurnisher
{
    /// <summary>Flat columns needed on each side of an object for the stretch to count as quiet.</summary>
    private const int QuietRadius = 7;

    private readonly LevelGrid _grid;
    private readonly Random _rng;
    private readonly int _world;
    private readonly int?[] _surface;
    private readonly bool[] _used;

    private LevelFurnisher(LevelGrid grid, int world, int seed)
    {
        _grid = grid;
        _world = world;
        _rng = new Random(seed * 31 + 7);
        _surface = new int?[grid.Width];
        _used = new bool[grid.Width];
        for (int x = 0; x < grid.Width; x++)
        {
            _surface[x] = Surface(x);
        }
    }

    public static void Furnish(LevelGrid grid, int world, int seed)
    {
        var f = new LevelFurnisher(grid, world, seed);
        // The flat runs kept for enemies stay theirs: no platform, spring or hazard over them.
        foreach (var (x, _) in grid.EnemySpots)
        {
            f.Use(x - LevelDesigner.EnemyRun / 2 - 1, x + LevelDesigner.EnemyRun / 2 + 1);
        }
        f.Blocks();
        f.Goals();
        f.Extras();
        f.Water();
    }

    /// <summary>The top of the ground stack a column stands on, or null over a pit.</summary>
    private int? Surface(int x)
    {
        int y = LevelGrid.BottomY;
        while (y <= LevelGrid.TopY && !IsGround(_grid.TerrainAt(x, y)))
        {
            y++;
        }
        if (y > LevelGrid.TopY || y > LevelGrid.BottomY + 1)
        {
            // Nothing from the bottom up: a pit, or something floating over one.
            return null;
        }
        while (y < LevelGrid.TopY && IsGround(_grid.TerrainAt(x, y + 1)))
        {
            y++;
        }
        return y;
    }

    private static bool IsGround(int gid) =>
        gid == TileSetLayout.GroundTop + 1 || gid == TileSetLayout.Ground + 1;

    /// <summary>Flat ground at one height from x − before to x + after, nothing standing on it, not yet furnished.</summary>
    private bool Quiet(int x, int before, int after, out int h)
    {
        h = 0;
        if (x - before < LevelDesigner.StartLength || x + after >= _grid.Width - LevelDesigner.EndLength)
        {
            return false;
        }
        if (_surface[x] is not int s)
        {
            return false;
        }
        for (int c = x - before; c <= x + after; c++)
        {
            if (_surface[c] != s || _used[c] || _grid.TerrainAt(c, s + 1) != 0 || _grid.TerrainAt(c, s + 2) != 0)
            {
                return false;
            }
        }
        h = s;
        return true;
    }

    private void Use(int from, int to)
    {
        for (int c = Math.Max(0, from); c <= Math.Min(_grid.Width - 1, to); c++)
        {
            _used[c] = true;
        }
    }

    /// <summary>Bonus blocks get their items, bricks the world's look and now and then an item inside.</summary>
    private void Blocks()
    {
        int plain = _world switch { 2 => TileSetLayout.BrickB, 3 => TileSetLayout.BrickC, _ => TileSetLayout.Brick };
        for (int x = 0; x < _grid.Width; x++)
        {
            for (int y = LevelGrid.BottomY; y <= LevelGrid.TopY; y++)
            {
                int gid = _grid.TerrainAt(x, y);
                if (gid == TileSetLayout.Bonus + 1)
                {
                    double r = _rng.NextDouble();
                    int index = r < 0.4 ? TileSetLayout.Bonus
                        : r < 0.55 ? TileSetLayout.BonusMultiCoin
                        : r < 0.78 ? TileSetLayout.BonusMushroom
                        : r < 0.92 ? TileSetLayout.BonusFlower
                        : TileSetLayout.BonusStar;
                    _grid.Terrain(x, y, index);
                }
                else if (gid == TileSetLayout.Brick + 1)
                {
                    double r = _rng.NextDouble();
                    int index = r < 0.8 ? plain
                        : r < 0.88 ? TileSetLayout.BrickCoin
                        : r < 0.95 ? TileSetLayout.BrickMushroom
                        : TileSetLayout.BrickFlower;
                    _grid.Terrain(x, y, index);
                }
            }
        }
    }

    /// <summary>One checkpoint in short levels, two in long ones; the finish flag six tiles before the castle gate.</summary>
    private void Goals()
    {
        double[] at = _grid.Width >= 180 ? [0.35, 0.68] : [0.5];
        foreach (double f in at)
        {
            for (int x = (int)(_grid.Width * f); x < _grid.Width - LevelDesigner.EndLength; x++)
            {
                if (Quiet(x, 2, 2, out int h) && _grid.TerrainAt(x, h + 3) == 0)
                {
                    _grid.Place(x, h + 1, TileSetLayout.CheckPoint);
                    Use(x - 1, x + 1);
                    break;
                }
            }
        }
        _grid.Place(_grid.Width - 16, 1, TileSetLayout.FinishFlag);
    }

    /// <summary>A few optional things over quiet ground, each at most once, in an order of its own per level.</summary>
    private void Extras()
    {
        var kinds = new List<int>
        {
            TileSetLayout.PlatformVertical, TileSetLayout.PlatformHorizontal, TileSetLayout.PlatformZigzag,
            TileSetLayout.PlatformGravity, TileSetLayout.Saw, TileSetLayout.StandBlock, TileSetLayout.HiddenBlock,
            TileSetLayout.Trampoline, _world >= 3 ? TileSetLayout.FireballHazard : TileSetLayout.Saw,
        };
        // Shuffle, then walk the level once, giving each quiet stretch the next kind.
        for (int i = kinds.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
        }
        for (int x = LevelDesigner.StartLength; x < _grid.Width && kinds.Count > 0; x++)
        {
            for (int k = 0; k < kinds.Count; k++)
            {
                if (TryPlace(kinds[k], x))
                {
                    kinds.RemoveAt(k);
                    x += 4;
                    break;
                }
            }
        }
    }

    private bool TryPlace(int kind, int x)
    {
        int h;
        switch (kind)
        {
            case TileSetLayout.PlatformVertical when Quiet(x, QuietRadius, QuietRadius, out h) && Free(x - 2, x + 2, h + 2, h + 7):
                _grid.Terrain(x, h + 3, kind);
                ClearDecor(x - 1, x + 1, h + 3, h + 7);
                Coins(x - 1, 3, h + 8);
                Use(x - 2, x + 2);
                return true;
            case TileSetLayout.PlatformHorizontal when Quiet(x, QuietRadius, QuietRadius + 5, out h) && Free(x - 2, x + 6, h + 2, h + 5):
                _grid.Terrain(x, h + 4, kind);
                ClearDecor(x - 1, x + 5, h + 4, h + 5);
                Coins(x + 1, 3, h + 6);
                Use(x - 2, x + 6);
                return true;
            case TileSetLayout.PlatformZigzag when Quiet(x, QuietRadius, QuietRadius + 7, out h) && Free(x - 2, x + 8, h + 2, h + 6):
                _grid.Terrain(x, h + 3, kind);
                ClearDecor(x - 1, x + 7, h + 3, h + 6);
                Use(x - 2, x + 8);
                return true;
            case TileSetLayout.PlatformGravity when Quiet(x, QuietRadius, QuietRadius, out h) && Free(x - 2, x + 2, h + 2, h + 5):
                _grid.Terrain(x, h + 4, kind);
                ClearDecor(x - 1, x + 1, h + 4, h + 5);
                Coins(x - 1, 3, h + 6);
                Use(x - 2, x + 2);
                return true;
            case TileSetLayout.Saw when Quiet(x, QuietRadius, QuietRadius, out h) && Free(x - 1, x + 1, h + 2, LevelGrid.TopY):
                // Hanging on a chain from the top, a little higher than a head.
                _grid.Place(x, h + 3, TileSetLayout.Saw);
                for (int y = h + 4; y <= LevelGrid.TopY; y++)
                {
                    _grid.Place(x, y, TileSetLayout.Chain);
                }
                Use(x - 1, x + 1);
                return true;
            case TileSetLayout.FireballHazard when Quiet(x, QuietRadius, QuietRadius, out h) && Free(x - 1, x + 1, h + 2, h + 7):
                _grid.Place(x, h + 3, TileSetLayout.FireballHazard);
                ClearDecor(x, x, h + 4, h + 7);
                Use(x - 1, x + 1);
                return true;
            case TileSetLayout.StandBlock when Quiet(x, QuietRadius, QuietRadius + 2, out h) && Free(x, x + 2, h + 3, h + 5):
                for (int i = 0; i < 3; i++)
                {
                    _grid.Terrain(x + i, h + 3, kind);
                }
                ClearDecor(x, x + 2, h + 3, h + 3);
                Coins(x, 3, h + 4);
                Use(x - 1, x + 3);
                return true;
            case TileSetLayout.HiddenBlock when Quiet(x, QuietRadius, QuietRadius, out h) && Free(x - 1, x + 1, h + 3, h + 4):
                _grid.Terrain(x, h + 3, kind);
                ClearDecor(x, x, h + 3, h + 3);
                Use(x - 1, x + 1);
                return true;
            case TileSetLayout.Trampoline when Quiet(x, QuietRadius, 16, out h) && Free(x - 1, x + 12, h + 3, LevelGrid.TopY):
                // A launch carries the player about ten tiles on: flat ground all the way.
                _grid.Terrain(x, h + 1, kind);
                ClearDecor(x, x, h + 1, h + 1);
                Coins(x + 2, 4, Math.Min(LevelGrid.TopY, h + 7));
                Use(x - 1, x + 16);
                return true;
            default:
                return false;
        }
    }

    /// <summary>No terrain in the box (blocks, ledges).</summary>
    private bool Free(int x0, int x1, int y0, int y1)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                if (_grid.TerrainAt(x, y) != 0)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private void ClearDecor(int x0, int x1, int y0, int y1)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                _grid.Place(x, y, -1);
            }
        }
    }

    private void Coins(int from, int count, int y)
    {
        for (int i = 0; i < count; i++)
        {
            _grid.Decor(from + i, y, TileSetLayout.Coin);
        }
    }

    /// <summary>Water in the bottom of every pit of the open-air worlds.</summary>
    private void Water()
    {
        if (_world == 4)
        {
            return;
        }
        for (int x = 0; x < _grid.Width; x++)
        {
            bool empty = true;
            for (int y = LevelGrid.BottomY; y <= 0 && empty; y++)
            {
                empty = _grid.TerrainAt(x, y) == 0;
            }
            if (empty)
            {
                _grid.Place(x, LevelGrid.BottomY, TileSetLayout.Water);
            }
        }
    }
}
