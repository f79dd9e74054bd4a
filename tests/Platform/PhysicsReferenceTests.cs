using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using static MarblePeakRun.Tests.Platform.PhysicsWorld;

namespace MarblePeakRun.Tests.Platform;

/// <summary>
/// Ray casts held against a plain loop over every live collider, on a level-shaped world whose
/// colliders sit in every part of the grid: baked terrain, moving ones, dead entries left by moves,
/// removals and layer changes, wide platforms over several cells and a screen-sized box.
/// </summary>
public class PhysicsReferenceTests
{
    private const int Width = 120;
    private const int Height = 15;

    private static readonly LayerMask[] Masks =
    [
        LayerMask.Of(Layers.Platforms),
        LayerMask.Of(Layers.Platforms, Layers.Enemies),
        LayerMask.Of(Layers.Items),
        LayerMask.Everything,
    ];

    /// <summary>
    /// One world and one stream of 100,000 rays in three stages (as baked, after moves, after settling).
    /// Each case plays the whole stream and casts every ray, and holds the rays of its own stage to
    /// the brute-force loop, the cost of the check: so no case runs long on a loaded machine, and
    /// together they check every ray.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void RandomRaysFindWhatABruteForceLoopFinds(int checkedStage)
    {
        var engine = NewEngine();
        var random = new Random(2024);
        var colliders = BuildWorld(engine, random);
        int mismatches = 0;
        var firstMismatch = "";
        int stage = 0;

        void Cast(int rays, bool probe = false)
        {
            bool check = probe || stage == checkedStage;
            var live = check ? Snapshot(colliders) : null;
            for (int i = 0; i < rays; i++)
            {
                var (o, d, length) = RandomRay(random, colliders);
                var mask = Masks[random.Next(Masks.Length)];
                var got = engine.Physics.Raycast(o, d, length, mask);
                if (live == null)
                {
                    continue;
                }
                var want = Brute(live, o, d, length, mask);
                if (!Same(got, want))
                {
                    if (mismatches++ == 0)
                    {
                        firstMismatch = $"ray {o.X:R},{o.Y:R} dir {d.X:R},{d.Y:R} len {length:R}: got {Describe(got)}, want {Describe(want)}";
                    }
                }
            }
        }

        // The whole level arrived at once: it is baked before the first cast.
        Cast(1, probe: true);
        Assert.True(engine.Physics.Grid.BakedCount > colliders.Count / 2);
        Cast(34_000);
        stage++;

        // Things move, vanish and change layer: moved colliders leave dead entries and join the moving part.
        for (int i = 0; i < 80; i++)
        {
            var c = colliders[random.Next(colliders.Count)];
            switch (i % 4)
            {
                case 0:
                    c.Transform.Position += new Vector3((float)random.NextDouble() * 3f - 1.5f, (float)random.NextDouble() - 0.5f, 0f);
                    break;
                case 1:
                    c.Enabled = false;
                    break;
                case 2:
                    c.GameObject.Layer = c.GameObject.Layer == Layers.Platforms ? Layers.Enemies : Layers.Platforms;
                    break;
                default:
                    c.Transform.Position = c.Transform.Position;
                    break;
            }
        }
        Cast(1, probe: true);
        Assert.True(engine.Physics.Grid.MovingCount > 0);
        Cast(33_000);
        stage++;

        // A while later the moved ones have settled and are baked again; a few keep moving.
        var movers = colliders.Take(10).ToList();
        for (int frame = 0; frame < 90; frame++)
        {
            foreach (var m in movers)
            {
                m.Transform.Position += new Vector3(0.05f, 0f, 0f);
            }
            engine.Frame(0.02f);
        }
        Cast(1, probe: true);
        Assert.InRange(engine.Physics.Grid.MovingCount, 1, 20);
        Cast(32_997);

        Assert.True(mismatches == 0, $"{mismatches} rays differ; first: {firstMismatch}");
    }

    // Each reference check takes seconds: these kinds run in classes of their own, beside the rest
    // (the cases of one class run one after another).
    public sealed class ManyWords
    {
        /// <summary>
        /// Level shapes whose rows or columns run over several words of the grid's occupied-cell bits
        /// (a tall tower, a long strip, sizes off a multiple of 32), so that casts along the axes read
        /// on into the next word, from either end of a line.
        /// </summary>
        [Theory]
        // Each shape twice: every case casts all 20,000 rays, and holds one half of them (before the
        // moves, after them) to the brute-force loop, the cost of the check.
        [InlineData(20, 100, 5, 0)]
        [InlineData(20, 100, 5, 1)]
        [InlineData(250, 6, 6, 0)]
        [InlineData(250, 6, 6, 1)]
        [InlineData(33, 33, 7, 0)]
        [InlineData(33, 33, 7, 1)]
        public void RaysOverLevelsOfManyWordsFindWhatABruteForceLoopFinds(int width, int height, int seed, int checkedHalf)
        {
            var engine = NewEngine();
            var random = new Random(seed);
            var colliders = BuildWorld(engine, random, width, height);
            List<(BoxCollider2D Collider, Bounds2D Bounds, int Layer, int Serial)> live = null!;
            int mismatches = 0;
            var firstMismatch = "";
            for (int i = 0; i < 20_000; i++)
            {
                if (i == 10_000)
                {
                    // Then some move about, into the moving part and on through cells that hold terrain,
                    // and some vanish.
                    var movers = Enumerable.Range(0, 40).Select(_ => colliders[random.Next(colliders.Count)]).ToList();
                    for (int step = 0; step < 3; step++)
                    {
                        foreach (var c in movers)
                        {
                            c.Transform.Position += new Vector3((float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f, 0f);
                        }
                        // A cast files the moves before the next ones.
                        engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 1f, LayerMask.Everything);
                    }
                    foreach (var c in movers.Take(10))
                    {
                        c.Enabled = false;
                    }
                }
                if (i % 10_000 == 0)
                {
                    live = Snapshot(colliders);
                }
                var (o, d, length) = RandomRay(random, colliders, width, height);
                if (i % 2 == 0)
                {
                    // Long casts, where a line's next word comes into play.
                    length = (float)random.NextDouble() * 80f;
                }
                var mask = Masks[random.Next(Masks.Length)];
                var got = engine.Physics.Raycast(o, d, length, mask);
                if (i / 10_000 != checkedHalf)
                {
                    continue;
                }
                var want = Brute(live, o, d, length, mask);
                if (!Same(got, want) && mismatches++ == 0)
                {
                    firstMismatch = $"ray {o.X:R},{o.Y:R} dir {d.X:R},{d.Y:R} len {length:R}: got {Describe(got)}, want {Describe(want)}";
                }
            }
            Assert.True(mismatches == 0, $"{mismatches} rays differ; first: {firstMismatch}");
        }
    }

    public sealed class ShortRays
    {
        /// <summary>
        /// Short casts, which a direct lookup of the cells next to the origin answers where each holds
        /// a single baked collider, held against the brute-force loop and, bit for bit, against the
        /// grid's walk alone: unit tiles, boxes of part of a cell, boxes over several cells and
        /// boxes without area, cells shared by two colliders, a box on the linear list, colliders
        /// moving through the terrain, and tiles switched off or moved to another layer. Rays start on
        /// cell boundaries and corners, on faces, inside boxes and next to them, with lengths up to
        /// just past the lookup's reach.
        /// </summary>
        [Theory]
        [InlineData(0.35, 11)]
        [InlineData(0.6, 12)]
        public void ShortRaysNextToSingleCollidersFindWhatTheBruteForceLoopAndTheWalkFind(double fill, int seed)
        {
            var engine = NewEngine();
            var random = new Random(seed);
            var colliders = new List<BoxCollider2D>();
            const int width = 70, height = 14;
            for (int x = 1; x < width; x++)
            {
                for (int y = 1; y < height; y++)
                {
                    double r = random.NextDouble();
                    if (r < fill)
                    {
                        colliders.Add(Box(engine, "tile", x, y, layer: random.Next(8) == 0 ? Layers.Enemies : Layers.Platforms));
                    }
                    else if (r < fill + 0.04)
                    {
                        // Part of a cell: the upper three quarters, or the left half.
                        colliders.Add(random.Next(2) == 0
                            ? Box(engine, "ledge", x, y + 0.125f, 1f, 0.75f)
                            : Box(engine, "post", x - 0.25f, y, 0.5f, 1f));
                    }
                    else if (r < fill + 0.06)
                    {
                        colliders.Add(Box(engine, "coin", x, y, 0.5f, 0.5f, layer: Layers.Items, trigger: true));
                    }
                }
            }
            for (int i = 0; i < 25; i++)
            {
                int x = random.Next(2, width - 3), y = random.Next(2, height - 2);
                colliders.Add((i % 5) switch
                {
                    0 => Box(engine, "wide", x + 0.5f, y, 2f, 1f),
                    1 => Box(engine, "tall", x, y + 0.5f, 1f, 2f),
                    2 => Box(engine, "sheet", x - 0.5f, y, 0f, 1f),
                    3 => Box(engine, "coin", x, y, 0.5f, 0.5f, layer: Layers.Items, trigger: true),
                    _ => Box(engine, "step", x + 0.25f, y - 0.25f, 1.5f, 0.5f),
                });
            }
            colliders.Add(Box(engine, "screen", width / 2f, height / 2f, 45f, 25f, layer: Layers.Items, trigger: true));
            var grid = engine.Physics.Grid;
            int mismatches = 0;
            var firstMismatch = "";
            var live = Snapshot(colliders);

            void Cast(int rays)
            {
                for (int i = 0; i < rays; i++)
                {
                    var (o, d, length) = ShortRay(random, colliders, width, height);
                    var mask = Masks[random.Next(Masks.Length)];
                    var got = engine.Physics.Raycast(o, d, length, mask);
                    grid.DirectLookup = false;
                    var walked = engine.Physics.Raycast(o, d, length, mask);
                    grid.DirectLookup = true;
                    var want = Brute(live, o, d, length, mask);
                    if ((!Same(got, want) || !Identical(got, walked)) && mismatches++ == 0)
                    {
                        firstMismatch = $"ray {o.X:R},{o.Y:R} dir {d.X:R},{d.Y:R} len {length:R}: got {Describe(got)}, walk {Describe(walked)}, want {Describe(want)}";
                    }
                }
            }

            Cast(1);
            Assert.True(grid.BakedCount > colliders.Count / 2);
            Cast(25_000);

            // Some tiles go, some change layer (both stay in the baked part as rewritten entries), and
            // a few start moving through the terrain.
            for (int i = 0; i < 40; i++)
            {
                var c = colliders[random.Next(colliders.Count)];
                if (i % 2 == 0)
                {
                    c.Enabled = false;
                }
                else
                {
                    c.GameObject.Layer = c.GameObject.Layer == Layers.Platforms ? Layers.Enemies : Layers.Platforms;
                }
            }
            var movers = Enumerable.Range(0, 6).Select(_ => colliders[random.Next(colliders.Count)]).ToList();
            for (int step = 0; step < 4; step++)
            {
                foreach (var m in movers)
                {
                    m.Transform.Position += new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, 0f);
                }
                live = Snapshot(colliders);
                Cast(6_000);
            }
            Assert.True(grid.MovingCount > 0);
            Assert.True(mismatches == 0, $"{mismatches} rays differ; first: {firstMismatch}");
        }
    }

    /// <summary>
    /// Short casts at the edges of what the direct lookup takes, each held bit for bit against the
    /// walk alone and, where the cast is a number, against the brute-force loop: limits of 0, -0,
    /// just under and at the lookup's reach, negative, NaN and infinite; origins of -0, NaN and
    /// infinity, on a face, on a cell boundary and in the grid's outer ring; directions of every
    /// size, with signed zeros, NaN and infinity; masks with and without the boxes' layer.
    /// </summary>
    [Theory]
    [InlineData(5.2f, 4f, 0f, -1f, 0.9f)]
    [InlineData(5.2f, 3.5f, 0f, -1f, 0.5f)]
    [InlineData(5.2f, 3.5f, -0f, -3f, 0.5f)]
    [InlineData(5.5f, 4f, 0f, -1f, 0.9f)]
    [InlineData(5.2f, 4.5f, 0f, -1f, 0.9f)]
    [InlineData(1.2f, 4.1f, 0f, -1f, 0.999f)]
    [InlineData(1.2f, 4.1f, 0f, -1f, 0.99899995f)]
    [InlineData(1.2f, 4.1f, 0f, -1f, 0f)]
    [InlineData(1.3f, 4.1f, 0f, -1f, -0f)]
    [InlineData(1.2f, 4.1f, 0f, -1f, -1f)]
    [InlineData(1.2f, 4.1f, 0f, -1f, float.NaN)]
    [InlineData(1.2f, 4.1f, 0f, -1f, float.PositiveInfinity)]
    [InlineData(-0f, 0.75f, 1f, 0f, 0.9f)]
    [InlineData(-0f, 0.75f, -1f, -0f, 0.9f)]
    [InlineData(0.25f, -0f, 0f, 1f, 0.9f)]
    [InlineData(0.25f, -0f, -0f, -1f, 0.9f)]
    [InlineData(float.NaN, 4.1f, 0f, -1f, 0.5f)]
    [InlineData(1.2f, float.PositiveInfinity, 0f, -1f, 0.5f)]
    [InlineData(1.2f, 4.1f, float.NaN, 0f, 0.5f)]
    [InlineData(1.2f, 4.1f, 0f, float.NegativeInfinity, 0.5f)]
    [InlineData(1.2f, 4.1f, 0f, 0f, 0.5f)]
    [InlineData(1.3f, 4.1f, -0f, -0f, 0.5f)]
    [InlineData(1.2f, 4.1f, 0f, -1e-19f, 0.5f)]
    [InlineData(1.2f, 4.1f, 0f, -1e-17f, 0.5f)]
    [InlineData(1.2f, 4.1f, 0f, -1e17f, 0.5f)]
    [InlineData(1.2f, 4.1f, 0f, -1e19f, 0.5f)]
    [InlineData(2.4f, 3.2f, 1f, 0f, 0.9f)]
    [InlineData(9.9f, 3.2f, -1f, 0f, 0.9f)]
    [InlineData(6.2f, 2.2f, 0f, 1f, 0.9f)]
    [InlineData(6.2f, 2.2f, 0.6f, 0.8f, 0.9f)]
    [InlineData(-4f, 0.75f, 1f, 0f, 0.9f)]
    [InlineData(40f, 3.2f, -1f, 0f, 0.9f)]
    public void ShortCastsAtTheEdgesOfTheDirectLookupFindWhatTheWalkFinds(float x, float y, float dx, float dy, float length)
    {
        var engine = NewEngine();
        var colliders = new List<BoxCollider2D>();
        for (int i = 2; i < 10; i++)
        {
            colliders.Add(Box(engine, "tile", i, 3f));
        }
        colliders.Add(Box(engine, "ledge", 6f, 2.75f - 0.125f, 1f, 0.75f));
        for (int i = -1; i < 2; i++)
        {
            colliders.Add(Box(engine, "floor", i, -0.5f));
            colliders.Add(Box(engine, "wall", i == 0 ? 1f : i + 2f, 0.75f, 1f, 0.5f));
        }
        colliders.Add(Box(engine, "shelf", 1f, 3.5f, 1f, 0.25f));
        // Still long enough to be baked, where the lookup reads them.
        for (int frame = 0; frame < 3 * ColliderGrid.QuietSteps; frame++)
        {
            engine.Frame(1f / 60f);
        }
        var grid = engine.Physics.Grid;
        engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 0.5f, LayerMask.Everything);
        Assert.Equal(colliders.Count, grid.BakedCount);
        var live = Snapshot(colliders);
        var origin = new Vector2(x, y);
        var direction = new Vector2(dx, dy);
        foreach (var mask in Masks)
        {
            var got = engine.Physics.Raycast(origin, direction, length, mask);
            grid.DirectLookup = false;
            var walked = engine.Physics.Raycast(origin, direction, length, mask);
            grid.DirectLookup = true;
            Assert.True(Identical(got, walked), $"mask {mask.Value}: got {Describe(got)}, walk {Describe(walked)}");
            if (float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(dx) && float.IsFinite(dy) && length >= 0f && float.IsFinite(length) && direction.Length() is > 1e-3f and < 1e3f)
            {
                var want = Brute(live, origin, direction, length, mask);
                Assert.True(Same(got, want), $"mask {mask.Value}: got {Describe(got)}, want {Describe(want)}");
            }
        }
    }

    /// <summary>Short rays over the level: from anywhere, from cell boundaries and corners, from on, in and next to boxes.</summary>
    private static (Vector2 Origin, Vector2 Direction, float Length) ShortRay(Random random, List<BoxCollider2D> colliders, int width, int height)
    {
        Vector2 o = new((float)(random.NextDouble() * width), (float)(random.NextDouble() * height));
        var b = colliders[random.Next(colliders.Count)].Bounds;
        switch (random.Next(6))
        {
            case 0:
                // On a cell boundary, or a cell corner.
                o.X = random.Next(2) == 0 ? MathF.Round(o.X) + 0.5f : o.X;
                o.Y = random.Next(2) == 0 ? MathF.Round(o.Y) + 0.5f : o.Y;
                break;
            case 1:
                // On a face or corner of a box, or just off it.
                o = b.Center + new Vector2(b.Extents.X * random.Next(-1, 2), b.Extents.Y * random.Next(-1, 2));
                o += new Vector2((float)(random.NextDouble() - 0.5) * 0.2f * random.Next(2), (float)(random.NextDouble() - 0.5) * 0.2f * random.Next(2));
                break;
            case 2:
                // Inside a box.
                o = b.Center + new Vector2((float)(random.NextDouble() - 0.5) * b.Size.X, (float)(random.NextDouble() - 0.5) * b.Size.Y);
                break;
        }
        Vector2 d = random.Next(10) switch
        {
            < 5 => Axis(random),
            5 => new Vector2(random.Next(2) * 2 - 1, random.Next(2) * 2 - 1),
            6 => Axis(random) * (float)(0.001 + random.NextDouble() * 50),
            _ => AnyDirection(random) * (random.Next(2) == 0 ? 1f : (float)(0.01 + random.NextDouble() * 20)),
        };
        float length = random.Next(10) switch
        {
            0 => 0f,
            1 => 0.99f + (float)random.NextDouble() * 0.02f,
            _ => (float)random.NextDouble() * 1.05f,
        };
        return (o, d, length);
    }

    /// <summary>The same hit to the bit (a signed zero included).</summary>
    private static bool Identical(RaycastHit2D a, RaycastHit2D b) =>
        a.Collider == b.Collider && Bits(a.Distance) == Bits(b.Distance) && Bits(a.Point.X) == Bits(b.Point.X)
        && Bits(a.Point.Y) == Bits(b.Point.Y) && Bits(a.Normal.X) == Bits(b.Normal.X) && Bits(a.Normal.Y) == Bits(b.Normal.Y);

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    [Fact]
    public void BufferedCastsListTheNearestHitsOfTheBruteForceLoop()
    {
        var engine = NewEngine();
        var random = new Random(77);
        var colliders = BuildWorld(engine, random);
        var buffer = new RaycastHit2D[3];
        var live = Snapshot(colliders);
        for (int i = 0; i < 5_000; i++)
        {
            var (o, d, _) = RandomRay(random, colliders);
            float length = (float)random.NextDouble() * 8f;
            var mask = Masks[random.Next(Masks.Length)];
            int n = engine.Physics.Raycast(o, d, length, mask, buffer);
            var want = BruteAll(live, o, d, length, mask).Take(buffer.Length).ToList();
            Assert.Equal(want.Count, n);
            for (int k = 0; k < n; k++)
            {
                Assert.True(Same(buffer[k], want[k]), $"hit {k} of ray {o} {d} {length}: got {Describe(buffer[k])}, want {Describe(want[k])}");
            }
        }
    }

    /// <summary>
    /// About 40% unit tiles over a 120×15 level, ledges of wide platforms, pickups on their own
    /// layer, enemies off the tile grid, and the camera's screen box.
    /// </summary>
    private static List<BoxCollider2D> BuildWorld(Engine engine, Random random, int width = Width, int height = Height)
    {
        var all = new List<BoxCollider2D>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                double r = random.NextDouble();
                if (r < 0.4)
                {
                    all.Add(Box(engine, "tile", x, y));
                }
                else if (r < 0.43)
                {
                    all.Add(Box(engine, "coin", x, y, 0.5f, 0.5f, layer: Layers.Items, trigger: true));
                }
            }
        }
        for (int i = 0; i < 30; i++)
        {
            all.Add(Box(engine, "ledge", random.Next(width) + 0.5f, random.Next(height), 3f, 0.5f));
            all.Add(Box(engine, "enemy", (float)random.NextDouble() * width, (float)random.NextDouble() * height, 0.8f, 0.9f, layer: Layers.Enemies));
        }
        all.Add(Box(engine, "screen", width / 2f, height / 2f, 45f, 25f, layer: Layers.Items, trigger: true));
        return all;
    }

    /// <summary>A mix of the rays that matter: any direction, axis-aligned, along cell boundaries, from inside boxes and of length 0.</summary>
    private static (Vector2 Origin, Vector2 Direction, float Length) RandomRay(Random random, List<BoxCollider2D> colliders, int width = Width, int height = Height)
    {
        Vector2 o = new((float)(random.NextDouble() * (width + 4) - 2), (float)(random.NextDouble() * (height + 4) - 2));
        Vector2 d;
        switch (random.Next(7))
        {
            case 6:
                // From far outside the level, towards it or away.
                d = Axis(random);
                o = new Vector2(random.Next(2) == 0 ? -60f : width + 60f, (float)random.NextDouble() * height);
                if (d.X == 0f)
                {
                    o = new Vector2(o.Y * width / height, random.Next(2) == 0 ? -60f : height + 60f);
                }
                return (o, d, (float)random.NextDouble() * 250f);
            case 0:
                // Along a column or row boundary of the grid (and tile seams).
                d = Axis(random);
                if (d.X == 0f)
                {
                    o.X = random.Next(-1, width + 1) + 0.5f;
                }
                else
                {
                    o.Y = random.Next(-1, height + 1) + 0.5f;
                }
                break;
            case 1:
                // From inside or on the edge of some collider.
                var b = colliders[random.Next(colliders.Count)].Bounds;
                o = b.Center + new Vector2(b.Extents.X * random.Next(-2, 3) / 2f, b.Extents.Y * random.Next(-2, 3) / 2f);
                d = random.Next(2) == 0 ? Axis(random) : AnyDirection(random);
                break;
            case 2:
                // Through tile corners.
                o = new Vector2(random.Next(width) + 0.5f, random.Next(height) + 0.5f);
                d = new Vector2(random.Next(2) * 2 - 1, random.Next(2) * 2 - 1);
                break;
            case 3:
            case 4:
                d = Axis(random);
                break;
            default:
                d = AnyDirection(random);
                break;
        }
        float length = random.Next(10) switch
        {
            0 => 0f,
            1 => (float)random.NextDouble() * 40f,
            _ => 0.1f + (float)random.NextDouble() * 2f,
        };
        return (o, d, length);
    }

    private static Vector2 Axis(Random random) => random.Next(4) switch
    {
        0 => Vector2.UnitX,
        1 => -Vector2.UnitX,
        2 => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    private static Vector2 AnyDirection(Random random)
    {
        double a = random.NextDouble() * Math.PI * 2;
        return new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
    }

    /// <summary>The live colliders with their bounds, layer and registration order, as the loop below reads them.</summary>
    private static List<(BoxCollider2D Collider, Bounds2D Bounds, int Layer, int Serial)> Snapshot(List<BoxCollider2D> colliders) =>
        colliders.Where(c => c.IsActiveAndEnabled).Select(c => (c, c.Bounds, c.Layer, c.PhysicsSerial)).ToList();

    private static RaycastHit2D Brute(List<(BoxCollider2D Collider, Bounds2D Bounds, int Layer, int Serial)> live, Vector2 o, Vector2 dir, float distance, LayerMask mask)
    {
        var d = dir / dir.Length();
        int best = -1;
        float bestT = 0f;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (mask.Contains(c.Layer) && Physics2D.RayBox(o, d, distance, c.Bounds, out float t, out _)
                && (best < 0 || t < bestT || (t == bestT && c.Serial < live[best].Serial)))
            {
                best = i;
                bestT = t;
            }
        }
        return best < 0 ? default : HitOn(live[best].Collider, live[best].Bounds, o, d, bestT);
    }

    /// <summary>Every hit of the ray, nearest first; at equal distance the earliest registered first.</summary>
    private static IEnumerable<RaycastHit2D> BruteAll(List<(BoxCollider2D Collider, Bounds2D Bounds, int Layer, int Serial)> live, Vector2 o, Vector2 dir, float distance, LayerMask mask)
    {
        var d = dir / dir.Length();
        var hits = new List<(int Index, float T)>();
        for (int i = 0; i < live.Count; i++)
        {
            if (mask.Contains(live[i].Layer) && Physics2D.RayBox(o, d, distance, live[i].Bounds, out float t, out _))
            {
                hits.Add((i, t));
            }
        }
        return hits.OrderBy(h => h.T).ThenBy(h => live[h.Index].Serial).Select(h => HitOn(live[h.Index].Collider, live[h.Index].Bounds, o, d, h.T));
    }

    /// <summary>The hit as the world reports it: the point put exactly on the face entered.</summary>
    private static RaycastHit2D HitOn(BoxCollider2D c, Bounds2D b, Vector2 o, Vector2 d, float t)
    {
        Physics2D.RayBox(o, d, t, b, out _, out var normal);
        var point = o + d * t;
        if (normal.X != 0f)
        {
            point.X = d.X > 0f ? b.Left : b.Right;
        }
        else
        {
            point.Y = d.Y > 0f ? b.Bottom : b.Top;
        }
        return new RaycastHit2D(c, point, normal, t);
    }

    private static bool Same(RaycastHit2D a, RaycastHit2D b) =>
        a.Collider == b.Collider && (a.Collider == null || (a.Distance == b.Distance && a.Point == b.Point && a.Normal == b.Normal));

    private static string Describe(RaycastHit2D h) =>
        h.Collider == null ? "miss" : $"{h.Collider.Name}#{h.Collider.PhysicsSerial} at {h.Distance:R} {h.Point} {h.Normal}";
}
