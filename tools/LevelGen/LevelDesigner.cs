using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Lays out one level from a seed: a flat start with the player, a run of short set pieces (gaps,
/// steps, block rows, ledges over pits, stairs, pipes, bridges), and a long flat end with room for
/// the castle. The pieces keep to what the player can do: gaps of at most 3 tiles, steps of at most
/// 2 tiles, nothing to jump onto higher than 2 tiles above the ground it is reached from.
/// A jump always takes the player about six tiles on (it starts from a standstill and cannot be cut
/// short), so every piece the player has to jump in ends with <see cref="LandingRun"/> tiles of flat
/// ground where that jump comes down, before the next piece can start.
/// </summary>
public sealed class LevelDesigner
{
    public const int MaxGap = 3;
    public const int MaxStep = 2;
    public const int MaxSurface = 3;
    public const int StartLength = 10;
    public const int EndLength = 22;

    /// <summary>Flat ground after whatever the player jumps over or onto: a full jump comes down in it.</summary>
    public const int LandingRun = 6;

    /// <summary>
    /// A plain stretch of this many tiles comes after the piece that ends <see cref="QuietEvery"/> tiles
    /// after the last one: room over flat ground for platforms, hazards and springs.
    /// </summary>
    public const int QuietLength = 16;
    public const int QuietEvery = 30;

    /// <summary>Where the player starts, in world units (column 3, standing on the first ground).</summary>
    public const int StartX = 3;

    private readonly Random _rng;
    private readonly double _difficulty;
    private readonly int _world;
    private readonly LevelGrid _grid;
    private int _x;
    private int _h;

    private LevelDesigner(int world, int width, int seed, double difficulty)
    {
        _world = world;
        _rng = new Random(seed);
        _difficulty = Math.Clamp(difficulty, 0, 1);
        _grid = new LevelGrid(width);
    }

    public static LevelGrid Design(int world, int width, int seed, double difficulty)
    {
        var d = new LevelDesigner(world, width, seed, difficulty);
        d.Build();
        return d._grid;
    }

    private void Build()
    {
        _h = 0;
        Flat(StartLength, decorate: false);
        _grid.Decor(7, _h + 1, TileSetLayout.Bush);
        _grid.Objects.Add((TileSetLayout.PlayerStart + 1, StartX, _h + 1, "PlayerStart"));

        // Each piece is at most 14 columns; stop early enough to keep the whole flat end.
        int pieces = 0;
        int lastQuiet = _x;
        while (_x < _grid.Width - EndLength - 14)
        {
            Piece();
            if (++pieces % EnemyEvery == 0 && _x < _grid.Width - EndLength - 14 - EnemyRun)
            {
                EnemyStretch();
            }
            if (_x - lastQuiet >= QuietEvery && _x + QuietLength < _grid.Width - EndLength - 14)
            {
                // No random draw here: the pieces stay the ones the seed gives, only further apart.
                Flat(QuietLength, decorate: false);
                lastQuiet = _x;
            }
        }

        // The end: back down to the first ground height, a long flat stretch for the castle.
        int endStart = _grid.Width - EndLength;
        while (_h > 0)
        {
            Flat(2, decorate: false);
            Step(-Math.Min(MaxStep, _h));
        }
        Flat(Math.Max(1, endStart - _x), decorate: true);
        Flat(_grid.Width - _x, decorate: false);
        Clouds();
    }

    /// <summary>
    /// How often each set piece comes up, by world: the snow world has more bridges and ledges, the
    /// desert more pipes and stairs, the castle more stone, blocks and gaps.
    /// </summary>
    private double[] Weights() => _world switch
    {
        2 => [0.18, 0.10, 0.12, 0.14, 0.08, 0.06, 0.14, 0.12, 0.06],
        3 => [0.16, 0.12, 0.12, 0.08, 0.16, 0.14, 0.06, 0.08, 0.08],
        4 => [0.24, 0.08, 0.18, 0.10, 0.18, 0.04, 0.06, 0.08, 0.04],
        _ => [0.16, 0.12, 0.15, 0.10, 0.10, 0.09, 0.08, 0.10, 0.10],
    };

    private void Piece()
    {
        var w = Weights();
        // Harder levels turn some of the plain stretches into gaps.
        w[0] += 0.12 * _difficulty;
        double r = _rng.NextDouble() * w.Sum();
        int pick = 0;
        while (pick < w.Length - 1 && r >= w[pick])
        {
            r -= w[pick];
            pick++;
        }
        switch (pick)
        {
            case 0:
                Gap();
                break;
            case 1:
                StepPiece();
                break;
            case 2:
                BlockRow();
                break;
            case 3:
                LedgePit();
                break;
            case 4:
                Stairs();
                break;
            case 5:
                PipePiece();
                break;
            case 6:
                BridgePiece();
                break;
            case 7:
                HighLedges();
                break;
            default:
                Flat(_rng.Next(4, 9), decorate: true);
                break;
        }
    }

    /// <summary>A flat run for an enemy after every few pieces.</summary>
    public const int EnemyEvery = 2;

    /// <summary>
    /// The enemy's run: long enough that the enemy is seen coming, can be jumped or stomped, and that
    /// no jump over a pit or onto a wall comes down where the enemy starts.
    /// </summary>
    public const int EnemyRun = 13;

    private void EnemyStretch()
    {
        int from = _x;
        Flat(EnemyRun, decorate: false);
        _grid.EnemySpots.Add((from + (EnemyRun / 2), _h));
    }

    private void Flat(int length, bool decorate)
    {
        int from = _x;
        for (int i = 0; i < length && _x < _grid.Width; i++)
        {
            _grid.GroundColumn(_x, _h);
            _x++;
        }
        if (!decorate || length < 4)
        {
            return;
        }
        int spot = from + _rng.Next(1, length - 2);
        switch (_rng.Next(5))
        {
            case 0:
                _grid.Decor(spot, _h + 1, TileSetLayout.Bush);
                break;
            case 1 when length >= 6:
                _grid.Decor(spot + 1, _h + 1, TileSetLayout.Hill);
                break;
            case 2:
                CoinRow(from + 1, Math.Min(length - 2, 4), _h + 2);
                break;
            case 3:
                _grid.Decor(spot, _h + 1, TileSetLayout.Bush);
                CoinRow(from + 1, Math.Min(length - 2, 3), _h + 3);
                break;
            default:
                _grid.Decor(from + 1, _h + 1, TileSetLayout.Hill);
                break;
        }
    }

    private void Gap()
    {
        int width = _rng.NextDouble() < 0.35 + (0.4 * _difficulty) ? MaxGap : 2;
        Flat(2, decorate: false);
        // Coins hang in an arc over the gap, where a jump carries the player.
        for (int i = 0; i < width; i++)
        {
            int lift = i == 0 || i == width - 1 ? 2 : 3;
            _grid.Decor(_x + i, _h + lift, TileSetLayout.Coin);
        }
        _x += width;
        // The far side is at most one tile higher or lower, so the jump stays easy to judge.
        _h = Math.Clamp(_h + _rng.Next(-1, 2), 0, MaxSurface);
        Flat(LandingRun, decorate: false);
    }

    private void Step(int delta)
    {
        delta = Math.Clamp(delta, -MaxStep, MaxStep);
        _h = Math.Clamp(_h + delta, 0, MaxSurface);
    }

    private void StepPiece()
    {
        Flat(2, decorate: false);
        int delta = _rng.Next(1, MaxStep + 1) * (_h >= 2 || (_h > 0 && _rng.Next(2) == 0) ? -1 : 1);
        Step(delta);
        Flat(_rng.Next(LandingRun, LandingRun + 3), decorate: true);
    }

    private void BlockRow()
    {
        int length = _rng.Next(8, 11);
        int from = _x;
        Flat(length, decorate: false);
        int blocks = _rng.Next(3, 6);
        int start = from + ((length - blocks) / 2);
        for (int i = 0; i < blocks; i++)
        {
            // Two free tiles under the row: bumped from below, too high to stand on from the ground.
            int index = (i % 2 == 1) ? TileSetLayout.Bonus : TileSetLayout.Brick;
            _grid.Terrain(start + i, _h + 3, index);
        }
        if (_rng.Next(2) == 0)
        {
            _grid.Terrain(start + (blocks / 2), _h + 3, TileSetLayout.Bonus);
        }
        else
        {
            _grid.Decor(from + 1, _h + 1, TileSetLayout.Bush);
        }
    }

    private void LedgePit()
    {
        Flat(2, decorate: false);
        int ledgeY = _h + 1;
        _x += 2;
        for (int i = 0; i < 3; i++)
        {
            _grid.Terrain(_x + i, ledgeY, TileSetLayout.Ledge);
            _grid.Decor(_x + i, ledgeY + 1, TileSetLayout.Coin);
        }
        // The far ground starts right after the ledges: a jump from the near edge comes down on
        // the ledges or just beyond them, never in a second pit.
        _x += 3;
        Flat(LandingRun, decorate: false);
    }

    private void Stairs()
    {
        Flat(2, decorate: false);
        int height = _rng.Next(1, MaxStep + 1) + (_h <= 1 ? 1 : 0);
        height = Math.Min(height, 3);
        int up = height;
        for (int s = 1; s <= up; s++)
        {
            StoneColumn(_x, s);
            _x++;
        }
        StoneColumn(_x, up);
        _grid.Decor(_x, _h + up + 1, TileSetLayout.Coin);
        _x++;
        if (_rng.Next(3) == 0)
        {
            // Straight over a short gap from the top of the stairs.
            _x += 2;
            Flat(LandingRun, decorate: false);
            return;
        }
        for (int s = up; s >= 1; s--)
        {
            StoneColumn(_x, s);
            _x++;
        }
        Flat(LandingRun - up, decorate: false);
    }

    /// <summary>Ground with a stack of stone blocks on it, each stack one tile higher than the last.</summary>
    private void StoneColumn(int x, int height)
    {
        _grid.GroundColumn(x, _h);
        for (int i = 1; i <= height; i++)
        {
            _grid.Terrain(x, _h + i, TileSetLayout.Stone);
        }
    }

    private void PipePiece()
    {
        Flat(3, decorate: false);
        int height = _rng.Next(1, MaxStep + 1);
        _grid.GroundColumn(_x, _h);
        for (int i = 1; i <= height; i++)
        {
            _grid.Terrain(_x, _h + i, TileSetLayout.Pipe);
        }
        _x++;
        Flat(LandingRun, decorate: false);
        CoinRow(_x - LandingRun, 2, _h + 2);
    }

    private void BridgePiece()
    {
        Flat(2, decorate: false);
        int length = _rng.Next(5, 9);
        for (int i = 0; i < length; i++)
        {
            _grid.Terrain(_x + i, _h, TileSetLayout.Bridge);
        }
        CoinRow(_x + 1, length - 2, _h + 2);
        _x += length;
        Flat(2, decorate: false);
    }

    private void HighLedges()
    {
        int length = _rng.Next(9, 12);
        int from = _x;
        Flat(length, decorate: false);
        int start = from + 3;
        for (int i = 0; i < 3; i++)
        {
            _grid.Terrain(start + i, _h + 2, TileSetLayout.Ledge);
            _grid.Decor(start + i, _h + 3, TileSetLayout.Coin);
        }
    }

    private void CoinRow(int from, int count, int y)
    {
        for (int i = 0; i < count; i++)
        {
            _grid.Decor(from + i, y, TileSetLayout.Coin);
        }
    }

    private void Clouds()
    {
        if (_world == 4)
        {
            return;
        }
        for (int x = 6; x < _grid.Width - 2; x += _rng.Next(9, 16))
        {
            _grid.Decor(x, _rng.Next(9, 12), TileSetLayout.Cloud);
        }
    }
}
