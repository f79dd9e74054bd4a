namespace MarblePeakRun.Tools.Solver;

/// <summary>The player model's runs of one level file, summed up.</summary>
public sealed record LevelDifficulty(int Level, IReadOnlyList<ModelRun> Runs)
{
    /// <summary>A castle: the level has a boss.</summary>
    public bool IsCastle => Runs.Any(r => r.HasBoss);

    public int Sections => Runs.Count == 0 ? 1 : Runs.Max(r => r.Sections);

    /// <summary>Share of runs that reached the gate on the first life: the level's difficulty for one attempt.</summary>
    public double ClearRate => Runs.Count == 0 ? 0 : Runs.Count(r => r.ClearedFirstTry) / (double)Runs.Count;

    /// <summary>Share of runs that reached the gate with the hearts a first start has (respawning at checkpoints).</summary>
    public double HeartsClearRate => Runs.Count == 0 ? 0 : Runs.Count(r => r.Cleared) / (double)Runs.Count;

    /// <summary>Lives lost (and stalls) per run in each checkpoint section.</summary>
    public double[] DeathsBySection()
    {
        var d = new double[Sections];
        foreach (var r in Runs)
        {
            foreach (var death in r.Deaths)
            {
                d[Math.Min(death.Section, d.Length - 1)] += 1.0 / Runs.Count;
            }
        }
        return d;
    }

    /// <summary>The section with the most deaths, or −1 when nobody died.</summary>
    public int DeadliestSection()
    {
        var d = DeathsBySection();
        int best = -1;
        for (int i = 0; i < d.Length; i++)
        {
            if (d[i] > 0 && (best < 0 || d[i] > d[best]))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>The commonest cause of death in a section, for the table.</summary>
    public string CommonestCause(int section)
    {
        var causes = Runs.SelectMany(r => r.Deaths).Where(d => d.Section == section).GroupBy(d => d.Cause)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).FirstOrDefault();
        return causes?.Key ?? string.Empty;
    }
}
