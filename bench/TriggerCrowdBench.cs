using System.Numerics;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Bench;

/// <summary>
/// One engine frame with a physics step over many coin-like triggers, stacked on one cell (a level
/// built to hurt) or spread one per cell along the level, with a player box among them.
/// </summary>
[MemoryDiagnoser]
public class TriggerCrowdBench
{
    private Engine _engine = null!;

    [Params(250, 500, 1000)]
    public int Triggers;

    [Params(true, false)]
    public bool Stacked;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchWorld.NewEngine();
        var player = _engine.CreateObject("Player");
        player.Layer = Layers.Player;
        player.Transform.Position = new Vector3(3.5f, 1.5f, 0f);
        player.AddComponent<BoxCollider2D>();
        for (int i = 0; i < Triggers; i++)
        {
            var o = _engine.CreateObject("Coin");
            o.Layer = Layers.Items;
            o.Transform.Position = Stacked ? new Vector3(3.5f, 1.5f, 0f) : new Vector3(i % BenchWorld.Width + 0.5f, i / BenchWorld.Width + 0.5f, 0f);
            o.AddComponent<BoxCollider2D>().IsTrigger = true;
        }
        _engine.Frame(0.02f);
    }

    /// <summary>A frame long enough for one physics step.</summary>
    [Benchmark]
    public void FrameWithPhysicsStep() => _engine.Frame(0.02f);
}
