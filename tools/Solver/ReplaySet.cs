using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MarblePeakRun.Desktop;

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

    public static string ReplayPath(string folder, int file) =>
        Path.Combine(folder, "Level" + file.ToString(CultureInfo.InvariantCulture) + ".replay");

    /// <summary>Plays every replay in the folder and writes the table between the markers of its README.</summary>
    public static int WriteTable(string folder, string contentRoot, TextWriter output)
    {
        var sb = new StringBuilder();
        sb.Append(TableStart).Append('\n');
        sb.Append("| Level | Frames | Time left (s) | Stars | Coins | Deaths | Outcome |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---|\n");
        int failures = 0;
        foreach (int file in LevelFiles(contentRoot))
        {
            string path = ReplayPath(folder, file);
            if (!File.Exists(path))
            {
                sb.Append(CultureInfo.InvariantCulture, $"| {file} | | | | | | no replay |\n");
                failures++;
                continue;
            }
            if (!ReplayInput.TryLoad(path, out var replay, out string? error))
            {
                output.WriteLine(error);
                sb.Append(CultureInfo.InvariantCulture, $"| {file} | | | | | | unreadable |\n");
                failures++;
                continue;
            }
            var r = ReplayPlayer.Play(replay!, contentRoot: contentRoot);
            if (r.Outcome != "cleared")
            {
                failures++;
            }
            sb.Append(CultureInfo.InvariantCulture,
                $"| {file} | {r.Frames} | {r.Timer:0.0} | {r.Stars} | {r.Coins} | {r.Deaths.Count} | {r.Outcome} |\n");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Level{file}: {r.Outcome} in {r.Frames} frames, {r.Timer:0.0} s left, {r.Stars} stars, {r.Coins} coins, {r.Deaths.Count} deaths"));
        }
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
