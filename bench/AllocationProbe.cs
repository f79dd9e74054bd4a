namespace MarblePeakRun.Bench;

/// <summary>
/// Plays the level simulation outside BenchmarkDotNet and lists every frame that allocated, with its
/// bytes: finds what the benchmark's per-frame average only sums up. The first round in the process
/// (first calls, static set-up, pools filling) is listed apart from the second, which is the one to keep at 0.
/// </summary>
internal static class AllocationProbe
{
    public static (List<(int Frame, long Bytes)> First, List<(int Frame, long Bytes)> Second) Run() => (Round(), Round());

    private static List<(int, long)> Round()
    {
        var sim = new LevelSimBench();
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
        return result;
    }
}
