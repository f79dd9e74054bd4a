using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tools.Solver;

/// <summary>The committed replays: one file per shipped level file, and the table of their results in the folder's README.</summary>
public static partial class ReplaySet
{
    public const string TableStart = "<!-- replay table: written by tools/Solver -->";
    public const string TableEnd = "<!-- end of replay table -->";

    /// <summary>The file numbers of the shipped level files, in order.</summary>
    public static IReadOnlyList<int> LevelFiles(string contentRoot)
    {
        var numbers = new List<int>();
        foreach (string path in Directory.EnumerateFiles(Path.Combine(contentRoot, "StreamingAssets"), "Level*.tmx"))
        {
            var m = LevelFileName().Match(Path.GetFileName(path));
            if (m.Success)
            {
                numbers.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }
        numbers.Sort();
        return numbers;
    }

    /// <summary>First of the levels that play the file of the level 50 below.</summary>
    public const int FirstReusingLevel = 56;

    public static string ReplayPath(string folder, int level) =>
        Path.Combine(folder, "Level" + level.ToString(CultureInfo.InvariantCulture) + ".replay");

    /// <summary>The levels from 56 on whose file is shipped, in order.</summary>
    public static IReadOnlyList<int> ReusingLevels(string contentRoot)
    {
        var files = LevelFiles(contentRoot);
        var levels = new List<int>();
        for (int level = FirstReusingLevel; level <= LevelLoader.LastLevel; level++)
        {
            if (files.Contains(LevelLoader.FileNumber(level)))
            {
                levels.Add(level);
            }
        }
        return levels;
    }

    /// <summary>
    /// The replay that plays a level: its own when one is committed (a level from 56 on that plays
    /// differently from its file's, a boss chosen by the level number), else its file's.
    /// </summary>
    public static string ReplayFor(string folder, int level)
    {
        string own = ReplayPath(folder, level);
        return File.Exists(own) || level < FirstReusingLevel ? own : ReplayPath(folder, LevelLoader.FileNumber(level));
    }

    /// <summary>Plays a level's replay under its own number; null when there is none or it cannot be read.</summary>
    public static GameReportData? Play(string folder, string contentRoot, int level, TextWriter output)
    {
        string path = ReplayFor(folder, level);
        if (!File.Exists(path))
        {
            return null;
        }
        if (!ReplayInput.TryLoad(path, out var replay, out string? error))
        {
            output.WriteLine(error);
            return null;
        }
        return ReplayPlayer.Play(replay!, level, contentRoot);
    }

    /// <summary>Plays every replay in the folder and writes the table between the markers of its README.</summary>
    public static int WriteTable(string folder, string contentRoot, TextWriter output)
    {
        var sb = new StringBuilder();
        sb.Append(TableStart).Append('\n');
        sb.Append("| Level | Frames | Time left (s) | Stars | Coins | Deaths | Outcome |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---|\n");
        int failures = 0;
        var levels = LevelFiles(contentRoot).Concat(ReusingLevels(contentRoot).Where(l => File.Exists(ReplayPath(folder, l))));
        foreach (int level in levels)
        {
            var r = Play(folder, contentRoot, level, output);
            if (r == null)
            {
                sb.Append(CultureInfo.InvariantCulture, $"| {level} | | | | | | no replay |\n");
                failures++;
                continue;
            }
            if (r.Outcome != "cleared")
            {
                failures++;
            }
            sb.Append(CultureInfo.InvariantCulture,
                $"| {level} | {r.Frames} | {r.Timer:0.0} | {r.Stars} | {r.Coins} | {r.Deaths.Count} | {r.Outcome} |\n");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Level{level}: {r.Outcome} in {r.Frames} frames, {r.Timer:0.0} s left, {r.Stars} stars, {r.Coins} coins, {r.Deaths.Count} deaths"));
        }
        var reused = ReusingLevels(contentRoot).Where(l => !File.Exists(ReplayPath(folder, l))).ToList();
        int reusedFailures = 0;
        foreach (int level in reused)
        {
            if (Play(folder, contentRoot, level, output)?.Outcome != "cleared")
            {
                reusedFailures++;
                output.WriteLine($"Level{level}: the replay of Level{LevelLoader.FileNumber(level)} does not clear it");
            }
        }
        failures += reusedFailures;
        sb.Append(CultureInfo.InvariantCulture,
            $"\nLevels {string.Join(", ", reused)} play their file's replay under their own number: {(reusedFailures == 0 ? "all cleared" : reusedFailures + " not cleared")}.\n");
        sb.Append(TableEnd);
        string readme = Path.Combine(folder, "README.md");
        string text = File.Exists(readme) ? File.ReadAllText(readme) : TableStart + "\n" + TableEnd + "\n";
        int start = text.IndexOf(TableStart, StringComparison.Ordinal);
        int end = text.IndexOf(TableEnd, StringComparison.Ordinal);
        if (start < 0 || end < start)
        {
            text = text.TrimEnd() + "\n\n" + sb + "\n";
        }
        else
        {
            text = text[..start] + sb + text[(end + TableEnd.Length)..];
        }
        File.WriteAllText(readme, text);
        return failures;
    }

    [GeneratedRegex(@"^Level(\d+)\.tmx$")]
    private static partial Regex LevelFileName();
}
