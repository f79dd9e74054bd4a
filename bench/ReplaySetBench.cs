using BenchmarkDotNet.Attributes;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Session;

namespace MarblePeakRun.Bench;

/// <summary>
/// Playing the committed replays as the test suite does (goal: the whole set well under a minute):
/// the longest first-world level alone, and every replay in content/replays one after another.
/// Each play builds a new engine and level, as every replay check and every solver move does.
/// </summary>
[MemoryDiagnoser]
public class ReplaySetBench
{
    private ReplayInput _longest = null!;
    private ReplayInput[] _all = Array.Empty<ReplayInput>();

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(ContentLocator.Find(), "replays");
        _all = Directory.EnumerateFiles(folder, "Level*.replay").Order(StringComparer.Ordinal).Select(Load).ToArray();
        _longest = Load(Path.Combine(folder, "Level9.replay"));
        if (ReplayPlayer.Play(_longest).Outcome != "cleared")
        {
            throw new InvalidOperationException("the Level9 replay does not clear its level");
        }
    }

    [Benchmark]
    public int LongestFirstWorldLevel() => ReplayPlayer.Play(_longest).Frames;

    [Benchmark]
    public int WholeSet()
    {
        int frames = 0;
        foreach (var r in _all)
        {
            frames += ReplayPlayer.Play(r).Frames;
        }
        return frames;
    }

    private static ReplayInput Load(string path) =>
        ReplayInput.TryLoad(path, out var replay, out string? error) ? replay! : throw new InvalidOperationException(error);
}
