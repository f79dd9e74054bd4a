using System.Numerics;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Bench;

/// <summary>
/// Short ray casts, as the character controller and the sensing of blocks and enemies make them, on
/// a level-sized grid of tiles about 40% filled. One operation is one cast.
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
            // Half the rays axis-aligned (most of the game's casts), half at any angle.
            float angle = i % 2 == 0 ? (i / 2 % 4) * MathF.PI / 2f : (float)(random.NextDouble() * Math.PI * 2);
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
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
