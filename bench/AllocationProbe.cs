namespace MarblePeakRun.Bench;

/// <summary>
/// Plays the level simulation once, outside BenchmarkDotNet, and lists every frame that allocated
/// with its bytes: finds what the benchmark's per-frame average only sums up.
/// </summary>
internal static class AllocationProbe
{
    public static List<(int Frame, long Bytes)> Run()
    {
        var sim = new LevelSimBench();
        // Twice: the first round fills the caches and pools a fresh process starts with.
        sim.IterationSetup();
        sim.TenSecondsWithDeathAndShield();
        sim.IterationCleanup();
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
