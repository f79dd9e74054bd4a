/*
 * Checks what the game's progress store holds after the game is killed during a level clear. Run
 * builds a content folder whose level 1 is flat, proves that the recorded input clears it, and
 * takes the final values and the write time from one undisturbed game. Each run then seeds a fresh
 * data folder, kills a game at a random point around those writes, reopens the store and has
 * CheckPrefix compare it with seed and reference. ClearsWithInput must come first, because it
 * writes the input file the later games read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tools.Reliability;

/// <summary>
/// The real game, headless, runs right across a small flat level to its clear with recorded input and
/// is killed while it stores the clear (stars, unlocked level, next level, coins, written one after
/// the other). The store must open undamaged and hold, key by key in writing order, the new value
/// up to some point and the old one after it: nothing written before the kill is lost.
/// </summary>
internal static class KillGame
{
    // The keys the clear writes, in the order it writes them.
    private static readonly string[] ClearKeys = ["Star1", "Level", "CurrentLevel", "Coin"];

    /// <summary>
    /// The values before the clear. Star1 must stay out: its first appearance in the file is the
    /// sign that the clear has begun, and CheckPrefix takes 0 as its old value.
    /// </summary>
    private static readonly (string Key, int Value)[] Seed = [("Level", 1), ("CurrentLevel", 1), ("Coin", 12), ("Life", 2)];

    public static bool Run(int runs, Random random)
    {
        string content = ContentWithFixtureLevel();
        string inputs = Path.Combine(content, "inputs.txt");
        try
        {
            if (!ClearsWithInput(content, inputs))
            {
                Console.WriteLine("kill-game: running right does not clear the small level; nothing to measure");
                return false;
            }
            var after = Reference(content, inputs, out double clearWriteMs);
            Console.WriteLine($"kill-game: a clear stores {string.Join(", ", ClearKeys.Select(k => $"{k}={after[k]}"))} in {clearWriteMs:0.0} ms");
            // After the loop, opened + damaged equals runs, and opened equals lost + none +
            // partial + full. Missed is counted apart, and those runs are still checked.
            int opened = 0, damaged = 0, lost = 0, none = 0, partial = 0, full = 0, missed = 0;
            for (int run = 0; run < runs; run++)
            {
                string data = SeededDataFolder();
                try
                {
                    // The delay lies between 0 and 1.5 times the measured write time, so about a
                    // third of the kills aim past the last write. With 4 ms measured, it is
                    // anywhere up to 6 ms.
                    if (!KillDuringClear(content, inputs, data, random.NextDouble() * clearWriteMs * 1.5))
                    {
                        missed++;
                    }
                    var log = new Log(null, toConsole: false);
                    var lines = new List<string>();
                    // Subscribed before the store is created, so that what it logs while opening
                    // is caught. Damage is recognised by wording alone, so the two phrases below
                    // must match the store's messages.
                    log.LineWritten += (_, line) => lines.Add(line);
                    var store = new FileIntStore(data, log);
                    if (lines.Any(l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("cannot be used", StringComparison.Ordinal)))
                    {
                        damaged++;
                        Console.WriteLine($"run {run}: " + string.Join(" | ", lines));
                        continue;
                    }
                    opened++;
                    int written = CheckPrefix(store, after, out string? fault);
                    if (fault != null)
                    {
                        lost++;
                        Console.WriteLine($"run {run}: {fault}");
                    }
                    else if (written == 0)
                    {
                        none++;
                    }
                    else if (written == ClearKeys.Length)
                    {
                        full++;
                    }
                    else
                    {
                        partial++;
                    }
                }
                finally
                {
                    GameProcess.DeleteFolder(data);
                }
            }
            Console.WriteLine($"kill-game: {runs} kills ({missed} after the game had ended), store opened {opened}, damaged {damaged}, writes lost {lost}; clear stored not at all {none}, in part {partial}, wholly {full}");
            // How far a clear got does not matter, nor does a late kill; a single damaged store or
            // lost write fails the whole command.
            return opened == runs && lost == 0;
        }
        finally
        {
            GameProcess.DeleteFolder(content);
        }
    }

    /// <summary>How many of the clear's keys hold their new value; a fault when an old value stands before a new one.</summary>
    private static int CheckPrefix(FileIntStore store, Dictionary<string, int> after, out string? fault)
    {
        // Suppose a clear stores Star1=3, Level=2, CurrentLevel=2, Coin=15 over the seed. Finding
        // 3, 2, 1, 12 gives 2 and no fault; finding 3, 2, 1, 15 is a fault at Coin, because
        // CurrentLevel before it is still old.
        fault = null;
        int written = 0;
        bool oldSeen = false;
        foreach (string key in ClearKeys)
        {
            // A key missing from Seed yields the default tuple, so its old value is 0.
            int before = Seed.FirstOrDefault(s => s.Key == key).Value;
            int now = store.GetInt(key);
            bool isNew = now == after[key];
            bool isOld = now == before;
            if (!isNew && !isOld)
            {
                fault = $"{key}={now}, neither the old {before} nor the new {after[key]}";
                return written;
            }
            // A key whose old and new values are equal proves nothing about order: it counts as
            // written, but neither raises this fault nor sets oldSeen.
            if (isNew && !isOld && oldSeen)
            {
                fault = $"{key} holds its new value {now} although a key written before it kept its old one";
                return written;
            }
            if (isNew)
            {
                written++;
            }
            else
            {
                oldSeen = true;
            }
        }
        return written;
    }

    /// <summary>Starts the game, waits until the clear's first key is on disk, waits <paramref name="delayMs"/> more and kills it.</summary>
    private static bool KillDuringClear(string content, string inputs, string data, double delayMs)
    {
        using var p = Process.Start(Game(content, inputs, data))!;
        // The output is thrown away, but it must be drained, or the game could block on a full
        // pipe before it reaches the clear.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        string file = Path.Combine(data, FileIntStore.FileName);
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60) && !FileHas(file, ClearKeys[0]))
        {
            Thread.SpinWait(2_000);
        }
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < delayMs)
        {
            Thread.SpinWait(200);
        }
        // Read before the kill, because afterwards HasExited is true either way. False makes Run
        // count the kill as missed.
        bool alive = !p.HasExited;
        try
        {
            p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        // The process must be gone before Run opens the store, or both could use the file at once.
        p.WaitForExit();
        return alive;
    }

    /// <summary>A full run: the values the clear stores, and how long its writes take.</summary>
    private static Dictionary<string, int> Reference(string content, string inputs, out double clearWriteMs)
    {
        string data = SeededDataFolder();
        try
        {
            using var p = Process.Start(Game(content, inputs, data))!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            string file = Path.Combine(data, FileIntStore.FileName);
            Stopwatch? firstSeen = null;
            string last = "";
            clearWriteMs = 0;
            while (!p.HasExited)
            {
                string text = ReadOrEmpty(file);
                if (firstSeen == null && text.Contains(ClearKeys[0] + "=", StringComparison.Ordinal))
                {
                    firstSeen = Stopwatch.StartNew();
                }
                // Each change seen after Star1 appeared moves the end forward, so the last one
                // stands: changes at 0.9 and 3.1 ms give 3.1.
                if (firstSeen != null && text != last)
                {
                    clearWriteMs = firstSeen.Elapsed.TotalMilliseconds;
                }
                last = text;
                Thread.SpinWait(2_000);
            }
            var store = new FileIntStore(data, new Log(null, toConsole: false));
            // When all the writes fall between two reads, the time comes out near 0; the floor of
            // 2 ms lets the kill delays still range up to 3 ms.
            clearWriteMs = Math.Max(clearWriteMs, 2.0);
            return ClearKeys.ToDictionary(k => k, store.GetInt);
        }
        finally
        {
            GameProcess.DeleteFolder(data);
        }
    }

    /// <summary>Holding right from the first frame must clear the flat level: checked once with a report.</summary>
    private static bool ClearsWithInput(string content, string inputs)
    {
        File.WriteAllText(inputs, "0 right down\n");
        string data = SeededDataFolder();
        string report = Path.Combine(data, "report.json");
        try
        {
            var psi = Game(content, inputs, data);
            psi.ArgumentList.Add("--report");
            psi.ArgumentList.Add(report);
            GameProcess.RunToEnd(psi, TimeSpan.FromSeconds(120));
            // Only the report decides; exit code and output are ignored. A missing report, a
            // missing outcome or a different one gives false, while broken JSON throws out of Run.
            return File.Exists(report) && JsonDocument.Parse(File.ReadAllText(report)).RootElement.TryGetProperty("outcome", out var outcome)
                && outcome.GetString() == "cleared";
        }
        finally
        {
            GameProcess.DeleteFolder(data);
        }
    }

    private static ProcessStartInfo Game(string content, string inputs, string data)
    {
        // Well past the clear: a headless run left to end by itself stops as soon as the level is decided.
        var psi = GameProcess.Dotnet(GameProcess.GameDll, ["--headless", "--level", "1", "--frames", "900", "--data-dir", data, "--inputs", inputs]);
        psi.Environment["MARBLEPEAKRUN_CONTENT"] = content;
        return psi;
    }

    /// <summary>
    /// Each game gets a new folder, so no run inherits what an earlier kill left behind. The caller
    /// deletes it.
    /// </summary>
    private static string SeededDataFolder()
    {
        string data = GameProcess.NewFolder("game-data");
        var store = new FileIntStore(data, new Log(null, toConsole: false));
        foreach (var (key, value) in Seed)
        {
            store.SetInt(key, value);
        }
        return data;
    }

    /// <summary>The shipped content with the small checked-in level in place of level 1 (linked, not copied).</summary>
    private static string ContentWithFixtureLevel()
    {
        string root = GameProcess.RepositoryRoot;
        string content = GameProcess.NewFolder("content");
        foreach (string entry in Directory.EnumerateFileSystemEntries(Path.Combine(root, "content")))
        {
            string name = Path.GetFileName(entry);
            // StreamingAssets becomes a real folder below instead of a link: through a link,
            // writing Level1.tmx would overwrite the repository's own level.
            if (name != "StreamingAssets")
            {
                File.CreateSymbolicLink(Path.Combine(content, name), entry);
            }
        }
        string levels = Directory.CreateDirectory(Path.Combine(content, "StreamingAssets")).FullName;
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, "content", "StreamingAssets")))
        {
            if (Path.GetFileName(file) != "Level1.tmx")
            {
                File.CreateSymbolicLink(Path.Combine(levels, Path.GetFileName(file)), file);
            }
        }
        // The level text is built in memory by FlatLevel, not read from a checked-in file.
        File.WriteAllText(Path.Combine(levels, "Level1.tmx"), FlatLevel());
        return content;
    }

    /// <summary>Two rows of ground from the start marker to the castle gate, nothing in between.</summary>
    private static string FlatLevel()
    {
        const int width = 24, height = 15;
        var sb = new System.Text.StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<map version=\"1.8\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{width}\" height=\"{height}\" tilewidth=\"16\" tileheight=\"16\" infinite=\"0\" nextlayerid=\"3\" nextobjectid=\"3\">\n");
        sb.Append(" <tileset firstgid=\"1\" source=\"world1.tsx\"/>\n");
        sb.Append(CultureInfo.InvariantCulture, $" <layer id=\"1\" name=\"Tile Layer 1\" width=\"{width}\" height=\"{height}\">\n  <data encoding=\"csv\">\n");
        for (int y = 0; y < height; y++)
        {
            // gid 1 is the world's ground top.
            string cell = y >= height - 2 ? "1" : "0";
            // Rows 0 to 12 are empty, rows 13 and 14 are ground. The values form one list across
            // all rows, so each row but the last ends in a comma: 360 values, 359 commas.
            sb.Append(string.Join(",", Enumerable.Repeat(cell, width))).Append(y < height - 1 ? ",\n" : "\n");
        }
        sb.Append("</data>\n </layer>\n <objectgroup id=\"2\" name=\"Object Layer 1\">\n");
        // gid 7 the start marker, gid 14 the castle gate.
        sb.Append("  <object id=\"1\" name=\"start\" gid=\"7\" x=\"2\" y=\"2\" width=\"16\" height=\"16\"/>\n");
        sb.Append("  <object id=\"2\" gid=\"14\" x=\"12\" y=\"1\" width=\"16\" height=\"16\"/>\n");
        sb.Append(" </objectgroup>\n</map>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The leading newline ties the match to the start of a line, as Level= would otherwise be
    /// found inside CurrentLevel=. A key on the very first line is not found.
    /// </summary>
    private static bool FileHas(string file, string key) => ReadOrEmpty(file).Contains("\n" + key + "=", StringComparison.Ordinal);

    /// <summary>
    /// The file may not exist yet or may be locked while the game writes it; an empty text simply
    /// makes the polling loops look again.
    /// </summary>
    private static string ReadOrEmpty(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }
}
