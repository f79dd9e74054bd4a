using BenchmarkDotNet.Attributes;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Bench;

/// <summary>
/// One empty-handed engine frame of a scene whose script objects are mostly switched off (closed
/// panels and dialogs, the spare objects of a level): their scripts wait for their Start until they
/// are first shown. Measures the frame's own cost and bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Engine _engine = null!;

    [Params(200)]
    public int Hidden;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchWorld.NewEngine();
        for (int i = 0; i < Hidden; i++)
        {
            var o = _engine.CreateObject("Hidden" + i);
            o.SetActive(false);
            o.AddComponent<BenchIdle>();
        }
        for (int i = 0; i < 20; i++)
        {
            _engine.CreateObject("Shown" + i).AddComponent<BenchIdle>();
        }
        _engine.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}

/// <summary>A script with a per-frame step that does nothing.</summary>
public sealed class BenchIdle : Behaviour
{
    public int Frames;

    protected override void Update() => Frames++;
}
