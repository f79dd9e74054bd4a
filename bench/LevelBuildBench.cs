using BenchmarkDotNet.Attributes;

namespace MarblePeakRun.Bench;

/// <summary>
/// Reading and building each shipped level, as the level loader does when the file arrives (every
/// tile instantiated from the world's JSON templates) into a freshly loaded Game-like scene: the
/// hitch at a level's start, warm (the code has run before). Its cold figure, the first build in a
/// process, is measured in fresh processes (<see cref="ColdBuild"/>).
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBench
{
    private string _path = string.Empty;
    private ShippedLevel.Scene _scene = null!;

    public static IEnumerable<int> Files => ShippedLevel.Files();

    [ParamsSource(nameof(Files))]
    public int File { get; set; }

    [GlobalSetup]
    public void Setup() => _path = Path.Combine(ShippedLevel.ContentRoot, "StreamingAssets", $"Level{File}.tmx");

    /// <summary>A new engine for each build, outside the measurement; the scene load and the build are measured.</summary>
    [IterationSetup]
    public void IterationSetup()
    {
        _scene = new ShippedLevel.Scene(File);
        GC.Collect();
    }

    [Benchmark]
    public int ReadAndBuild()
    {
        var loader = _scene.Load();
        if (!loader.BuildLevel(System.IO.File.ReadAllText(_path)))
        {
            throw new InvalidOperationException($"Level{File}.tmx did not build");
        }
        return _scene.Engine.Objects.Count;
    }
}
