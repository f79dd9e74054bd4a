using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Session;

namespace MarblePeakRun.Bench;

/// <summary>
/// What the ghost of the best run costs: the frames of the widest shipped level's committed route
/// played with its ghost beside it and without (one operation is one frame; the difference is the
/// ghost's share), the ghost joining a built level (the work a level start gives the main thread:
/// one object and its pictures looked up), and the route played through for its track, which runs
/// on a worker thread while the level loads and its intro plays.
/// </summary>
[MemoryDiagnoser]
public class GhostBench
{
    public const int Frames = 600;

    // Past the level's build and its intro: the frames measured are frames of play.
    private const int FramesBefore = 150;

    private ReplayPlayer _player = null!;
    private GhostTrack _track = null!;

    public static int Level => LevelSimBench.LargestLevel;

    private static ReplayInput Route()
    {
        string path = Path.Combine(ContentLocator.Find(), "replays", "Level" + Level + ".replay");
        return ReplayInput.TryLoad(path, out var replay, out string? error) ? replay! : throw new InvalidOperationException(error);
    }

    [GlobalSetup]
    public void GlobalSetup() => _track = GhostSimulation.Run(Route(), Level, ContentLocator.Find(), "bench");

    private void Open(bool ghost)
    {
        _player = ReplayPlayer.Start(Route());
        if (ghost)
        {
            using var current = _player.Engine.EnterCurrent();
            GhostRunner.Create(_player.Engine, _track);
        }
        for (int i = 0; i < FramesBefore; i++)
        {
            _player.Step();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationSetup(Targets = new[] { nameof(FramesWithGhost) })]
    public void WithGhost() => Open(ghost: true);

    [IterationSetup(Targets = new[] { nameof(FramesWithoutGhost), nameof(GhostJoinsABuiltLevel) })]
    public void WithoutGhost() => Open(ghost: false);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int FramesWithGhost() => Play();

    [Benchmark(OperationsPerInvoke = Frames, Baseline = true)]
    public int FramesWithoutGhost() => Play();

    [Benchmark]
    public GhostRunner GhostJoinsABuiltLevel()
    {
        using var current = _player.Engine.EnterCurrent();
        return GhostRunner.Create(_player.Engine, _track);
    }

    [Benchmark]
    public int PlayedThroughForItsTrack() => GhostSimulation.Run(Route(), Level, ContentLocator.Find(), "bench").Frames;

    private int Play()
    {
        for (int f = 0; f < Frames; f++)
        {
            _player.Step();
        }
        return _player.Session.Frames;
    }

    /// <summary>Bytes allocated on each frame of play with the ghost racing (the allocation probe's view), for the frames that allocate.</summary>
    internal static IReadOnlyList<(int Frame, long Bytes)> AllocatingFrames()
    {
        var bench = new GhostBench();
        bench.GlobalSetup();
        bench.Open(ghost: true);
        var found = new List<(int, long)>();
        for (int f = 0; f < Frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench._player.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (spent > 0)
            {
                found.Add((f + FramesBefore, spent));
            }
        }
        return found;
    }
}
