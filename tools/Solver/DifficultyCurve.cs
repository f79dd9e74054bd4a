using System.Diagnostics;
using System.Globalization;
using System.Text;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// The player model over many levels and seeds at once: every run is its own engine on a worker
/// thread, and the results are put back in level and seed order, so the table does not depend on
/// which run finished first.
/// </summary>
public static class DifficultyCurve
{
    public const string TableStart = "<!-- difficulty table: written by tools/Solver -->";
    public const string TableEnd = "<!-- end of difficulty table -->";

    /// <summary>Plays each level from seeds 1 to <paramref name="seeds"/>, <paramref name="jobs"/> runs at a time.</summary>
    public static List<LevelDifficulty> Measure(IReadOnlyList<int> levels, int seeds, int jobs, string? contentRoot, Action<string> progress)
    {
        var work = levels.SelectMany(l => Enumerable.Range(1, seeds).Select(s => (Level: l, Seed: s))).ToArray();
        var runs = new ModelRun[work.Length];
        int done = 0;
        var clock = Stopwatch.StartNew();
        var options = new ParallelOptions { MaxDegreeOfParallelism = jobs };
        // Each level's seeds are handed out together at first, so whole levels finish early and report.
        Parallel.For(0, work.Length, options, i =>
        {
            var (level, seed) = work[i];
            runs[i] = new PlayerModel(level, contentRoot, seed).Play();
            int n = Interlocked.Increment(ref done);
            if (n % Math.Max(1, work.Length / 20) == 0)
            {
                progress(string.Create(CultureInfo.InvariantCulture, $"player model: {n} of {work.Length} runs, {clock.Elapsed.TotalSeconds:0} s"));
            }
        });
        return levels.Select(l => new LevelDifficulty(l, runs.Where(r => r.Level == l).OrderBy(r => r.Seed).ToList())).ToList();
    }

    /// <summary>One line per level, for the console.</summary>
    public static string Summary(LevelDifficulty d) => string.Create(CultureInfo.InvariantCulture,
        $"Level{d.Level}: cleared {d.ClearRate:P0} on the first life, {d.HeartsClearRate:P0} with the hearts, of {d.Runs.Count} runs; deaths per run by section {Sections(d)}{Deadliest(d)}");

    /// <summary>The table of every level, between the markers.</summary>
    public static string Table(IReadOnlyList<LevelDifficulty> levels)
    {
        var sb = new StringBuilder();
        sb.Append(TableStart).Append('\n');
        sb.Append("| Level | World | Clear rate | With the hearts | Deaths per run by section | Most deadly section |\n");
        sb.Append("|---:|---:|---:|---:|---|---|\n");
        foreach (var d in levels)
        {
            int world = LevelTable.WorldForFile(d.Level) ?? 0;
            string castle = d.IsCastle ? " (castle)" : string.Empty;
            sb.Append(CultureInfo.InvariantCulture,
                $"| {d.Level} | {world}{castle} | {d.ClearRate:P0} | {d.HeartsClearRate:P0} | {Sections(d)} | {Deadliest(d).TrimStart(';', ' ')} |\n");
        }
        sb.Append(TableEnd);
        return sb.ToString();
    }

    /// <summary>Writes the table into the page between its markers (the text around them is kept) and the plot beside it.</summary>
    public static void Write(IReadOnlyList<LevelDifficulty> levels, string page, string picture)
    {
        string table = Table(levels);
        string text = File.Exists(page) ? File.ReadAllText(page) : TableStart + "\n" + TableEnd + "\n";
        int start = text.IndexOf(TableStart, StringComparison.Ordinal);
        int end = text.IndexOf(TableEnd, StringComparison.Ordinal);
        text = start < 0 || end < start ? text.TrimEnd() + "\n\n" + table + "\n" : text[..start] + table + text[(end + TableEnd.Length)..];
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(page))!);
        File.WriteAllText(page, text);
        File.WriteAllBytes(picture, CurvePlot.Draw(levels));
    }

    private static string Sections(LevelDifficulty d) =>
        string.Join(" · ", d.DeathsBySection().Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));

    private static string Deadliest(LevelDifficulty d)
    {
        int s = d.DeadliestSection();
        if (s < 0)
        {
            return "; none";
        }
        string name = s == 0 ? "start" : "after checkpoint " + s.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"; {s} ({name}, mostly {d.CommonestCause(s)})");
    }
}
