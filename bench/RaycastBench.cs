using System.Numerics;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Bench;

/// <summary>
/// Short ray casts, as the character controller and the sensing of blocks and enemies make them, on
/// a level-sized grid of tiles about 40% filled. One operation is one cast. This is the warm figure:
/// the same 4,096 rays are cast on every invocation, so the cache holds their cells and the branch
/// predictor learns them (as it does for the few casts a frame repeats from one frame to the next).
/// The cold figure, distinct rays over a whole level that nothing can learn, is
/// <see cref="RayPeerBench"/>'s. About 40% of the rays start inside a tile, which a cast does not
/// hit from within.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Rays = 4096;

    private Engine _engine = null!;
    private readonly Vector2[] _origins = new Vector2[Rays];
    private readonly Vector2[] _directions = new Vector2[Rays];
    private readonly float[] _lengths = new float[Rays];
    private LayerMask _mask;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchWorld.NewEngine();
        BenchWorld.RandomTiles(_engine, 0.4, seed: 7);
        _mask = LayerMask.Of(Layers.Platforms);
        var random = new Random(11);
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector2((float)random.NextDouble() * BenchWorld.Width, (float)random.NextDouble() * BenchWorld.Height);
            // Half the rays along the axes, exactly (most of the game's casts: cos and sin of a right
            // angle are not quite 0), half at any angle.
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            _directions[i] = i % 2 == 0
                ? (i / 2 % 4) switch { 0 => Vector2.UnitX, 1 => Vector2.UnitY, 2 => -Vector2.UnitX, _ => -Vector2.UnitY }
                : new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _lengths[i] = 0.1f + (float)random.NextDouble() * 0.9f;
        }
        // Build the grid once outside the measurement.
        _engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 1f, _mask);
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        var physics = _engine.Physics;
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (physics.Raycast(_origins[i], _directions[i], _lengths[i], _mask).Hit)
            {
                hits++;
            }
        }
        return hits;
    }
}
