using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Session;

/// <summary>
/// The best runs in the data folder's "replays/": the player's own best clear of level N is
/// "LevelN-best.replay", a replay like any other (<c>--inputs</c> plays it anywhere). A run shared
/// by someone else is dropped in beside it under a name that starts the same way
/// ("LevelN-best-anna.replay"); the fastest of them is the ghost to race and the run to watch.
/// </summary>
public static class BestRuns
{
    private const string Suffix = "-best";

    /// <summary>The file name of the player's own best clear of a level.</summary>
    public static string OwnFileName(int level) => Prefix(level) + AttemptRecorder.Extension;

    /// <summary>
    /// The fastest usable best run of <paramref name="level"/> in <paramref name="folder"/>, by its
    /// recorded length (the player's own file first among equals); null when there is none. A file
    /// that cannot be used (unreadable, no header, another level) is skipped with a line in <paramref name="skipped"/>.
    /// </summary>
    public static string? Choose(string folder, int level, out ReplayInput? replay, List<string>? skipped = null)
    {
        replay = null;
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, Prefix(level) + "*" + AttemptRecorder.Extension) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            skipped?.Add($"Cannot read the best runs in {folder}: {Log.OneLine(e.Message)}");
            return null;
        }
        // The player's own file has the shortest name: sorted first, it wins a tie.
        Array.Sort(files, static (a, b) => a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b));
        string? chosen = null;
        int chosenFrames = int.MaxValue;
        foreach (string path in files)
        {
            string name = Path.GetFileName(path);
            // "Level1-best" also starts "Level1-bestX"; only the exact name or a "-" after it is a best run.
            string rest = name[Prefix(level).Length..^AttemptRecorder.Extension.Length];
            if (rest.Length > 0 && rest[0] != '-')
            {
                continue;
            }
            if (!ReplayInput.TryLoad(path, out var candidate, out string? error))
            {
                skipped?.Add($"Best run {name} skipped: {error}");
                continue;
            }
            var header = candidate!.Header;
            if (header.Level != level)
            {
                skipped?.Add($"Best run {name} skipped: its header names level {(header.Level is int l ? l.ToString(CultureInfo.InvariantCulture) : "none")}, not {level}");
                continue;
            }
            int frames = header.Frames ?? int.MaxValue;
            if (chosen == null || frames < chosenFrames)
            {
                chosen = path;
                chosenFrames = frames;
                replay = candidate;
            }
        }
        return chosen;
    }

    /// <summary>
    /// Writes <paramref name="text"/> as the player's best run of <paramref name="level"/>: through a
    /// temporary file renamed over the old one, so a crash leaves the old best or the new, never half of one.
    /// </summary>
    public static string Save(string folder, int level, string text)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, OwnFileName(level));
        string temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>The first comment line of a best run's file: what it is and its time.</summary>
    public static string Caption(int level, int frames) =>
        $"# Best clear of level {level.ToString(CultureInfo.InvariantCulture)}: {LevelRecords.TimeText(frames)} s ({frames.ToString(CultureInfo.InvariantCulture)} frames of play)\n";

    private static string Prefix(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture) + Suffix;
}
