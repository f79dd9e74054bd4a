using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace MarblePeakRun.Bench;

/// <summary>
/// Our ray casts against a general-purpose 2D physics library's (Aether.Physics2D, a dynamic AABB
/// tree) on the same boxes and the same rays, in the same run. The boxes are the static platform
/// colliders the level loader makes for Level10, repeated side by side to the box count; the rays
/// are 65,536 distinct short casts (0.1 to 1 unit, as the character controller and the enemies'
/// senses make them) starting near exposed faces anywhere in the world, so that neither the cache
/// nor the branch predictor can learn them. One operation is one nearest-hit cast.
/// </summary>
[MemoryDiagnoser]
public class RayPeerBench
{
    public const int Rays = 65_536;
    public const int SourceLevel = 10;

    private Engine _engine = null!;
    private World _world = null!;
    private readonly Vector2[] _origins = new Vector2[Rays];
    private readonly Vector2[] _directions = new Vector2[Rays];
    private readonly float[] _lengths = new float[Rays];
    private LayerMask _mask;
    private RayCastReportFixtureDelegate _nearest = null!;
    private float _best;

    [Params(1_000, 5_000, 20_000)]
    public int Boxes { get; set; }

    [Params(RayKind.AxisAligned, RayKind.AnyDirection)]
    public RayKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var boxes = WorldBoxes(Boxes);
        _engine = BenchWorld.NewEngine();
        _world = new World(AVector2.Zero);
        foreach (var b in boxes)
        {
            var o = _engine.CreateObject("Platform");
            o.Layer = Layers.Platforms;
            o.Transform.Position = new Vector3(b.Center, 0f);
            o.AddComponent<BoxCollider2D>().Size = b.Size;
            var body = _world.CreateBody(new AVector2(b.Center.X, b.Center.Y), 0f, BodyType.Static);
            body.CreateRectangle(b.Size.X, b.Size.Y, 1f, AVector2.Zero);
        }
        _mask = LayerMask.Of(Layers.Platforms);
        MakeRays(boxes, p => _engine.Physics.OverlapPoint(p, _mask) != null, Kind, _origins, _directions, _lengths, seed: 12345);
        _nearest = (fixture, point, normal, fraction) =>
        {
            _best = fraction;
            return fraction;
        };
        // File the boxes and let both worlds settle before measuring.
        _engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 1f, _mask);
        _world.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int Ours()
    {
        var physics = _engine.Physics;
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            hits += Count(physics.Raycast(_origins[i], _directions[i], _lengths[i], _mask).Hit);
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Aether()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            var o = _origins[i];
            var end = o + _directions[i] * _lengths[i];
            _best = 2f;
            _world.RayCast(_nearest, new AVector2(o.X, o.Y), new AVector2(end.X, end.Y));
            hits += Count(_best <= 1f);
        }
        return hits;
    }

    /// <summary>
    /// 1 for a hit, 0 for a miss, without a branch: about a quarter of the rays hit, in no order a
    /// predictor can learn, and a branch on it in the loop would cost both sides the same
    /// mispredictions on top of the casts being compared.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Count(bool hit) => hit ? 1 : 0;

    /// <summary>Level10's static platform boxes, repeated to the right until there are <paramref name="count"/>.</summary>
    public static List<Bounds2D> WorldBoxes(int count)
    {
        var engine = ShippedLevel.Build(SourceLevel);
        engine.Frame(1f / 60f);
        var level = engine.Objects
            .Where(o => o.ActiveInHierarchy && o.Layer == Layers.Platforms)
            .Select(o => o.GetComponent<BoxCollider2D>())
            .Where(c => c != null && c.Enabled && !c.IsTrigger)
            .Select(c => c!.Bounds)
            .ToList();
        if (level.Count == 0)
        {
            throw new InvalidOperationException($"Level{SourceLevel} has no platform colliders");
        }
        float width = MathF.Ceiling(level.Max(b => b.Right) - level.Min(b => b.Left)) + 1f;
        var boxes = new List<Bounds2D>(count);
        for (int copy = 0; boxes.Count < count; copy++)
        {
            foreach (var b in level)
            {
                if (boxes.Count == count)
                {
                    break;
                }
                boxes.Add(b with { Center = b.Center + new Vector2(copy * width, 0f) });
            }
        }
        return boxes;
    }

    /// <summary>
    /// Rays from just outside a face that no other box covers, anywhere in the world: axis-aligned
    /// ones in the four directions, or any direction.
    /// </summary>
    public static void MakeRays(List<Bounds2D> boxes, Func<Vector2, bool> inside, RayKind kind, Vector2[] origins, Vector2[] directions, float[] lengths, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < origins.Length; i++)
        {
            while (true)
            {
                var b = boxes[random.Next(boxes.Count)];
                int face = random.Next(4);
                var n = face switch { 0 => Vector2.UnitX, 1 => -Vector2.UnitX, 2 => Vector2.UnitY, _ => -Vector2.UnitY };
                float along = (float)random.NextDouble();
                var p = face < 2
                    ? new Vector2(face == 0 ? b.Right : b.Left, b.Bottom + along * b.Size.Y)
                    : new Vector2(b.Left + along * b.Size.X, face == 2 ? b.Top : b.Bottom);
                var o = p + n * (0.02f + (float)random.NextDouble() * 0.4f);
                if (inside(o))
                {
                    continue;
                }
                origins[i] = o;
                if (kind == RayKind.AxisAligned)
                {
                    directions[i] = random.Next(4) switch { 0 => Vector2.UnitX, 1 => -Vector2.UnitX, 2 => Vector2.UnitY, _ => -Vector2.UnitY };
                }
                else
                {
                    double a = random.NextDouble() * Math.PI * 2;
                    directions[i] = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
                }
                lengths[i] = 0.1f + (float)random.NextDouble() * 0.9f;
                break;
            }
        }
    }
}

public enum RayKind
{
    AxisAligned,
    AnyDirection,
}
