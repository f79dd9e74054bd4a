namespace MarblePeakRun.Bench;

/// <summary>
/// Plays the level simulation outside BenchmarkDotNet and lists every frame that allocated, with its
/// bytes and the scripted events on it: finds what the benchmark's per-frame average only sums up.
/// The first round of a level in the process (first calls, static set-up, pools filling) is listed
/// apart from the second, which is the one to keep at 0.
/// </summary>
internal static class AllocationProbe
{
    /// <summary>A castle with a boss, an underground level and the largest one, unless others are named.</summary>
    public static readonly int[] DefaultLevels = [LevelSimBench.LargestLevel, 10, 20, 5, 25];

    public static void Run(IReadOnlyList<int> levels, TextWriter output)
    {
        foreach (int level in levels)
        {
            var (first, firstEvents) = Round(level);
            var (second, events) = Round(level);
            output.WriteLine($"Level{level}: {events.Summary()}");
            if (firstEvents.Summary() != events.Summary())
            {
                output.WriteLine($"  (the first round differed: {firstEvents.Summary()})");
            }
            foreach (var (name, frames) in new[] { ("first round", first), ("second round", second) })
            {
                output.WriteLine($"  {name}: {frames.Count} of {LevelSimBench.Frames} frames allocated, {frames.Sum(f => f.Bytes)} bytes");
                foreach (var (frame, bytes) in frames)
                {
                    string at = events.At(frame);
                    output.WriteLine($"    frame {frame}: {bytes} bytes{(at.Length > 0 ? " (" + at + ")" : "")}");
                }
            }
        }
    }

    /// <summary>The allocating frames of the level's second round in the process.</summary>
    public static List<(int Frame, long Bytes)> SecondRound(int level)
    {
        Round(level);
        return Round(level).Frames;
    }

    private static (List<(int Frame, long Bytes)> Frames, PlayEvents Events) Round(int level)
    {
        var sim = new LevelSimBench { Level = level };
        sim.IterationSetup();
        var result = new List<(int, long)>();
        sim.EachFrame((frame, bytes) =>
        {
            if (bytes != 0)
            {
                result.Add((frame, bytes));
            }
        });
        sim.IterationCleanup();
        return (result, sim.Events);
    }
}
