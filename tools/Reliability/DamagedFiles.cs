/*
 * Runs a table of cases against the game as a separate process and reports whether all of them
 * passed. For each case, Run makes a fresh data folder, stores known values in it, applies the
 * damage, starts the game and then judges the exit code, the log and the files left behind. The
 * values stored at the start, 321 coins above all, are repeated in the damage and check helpers,
 * so they have to be changed together. Two cases need chattr to work, and they fail where it does
 * not.
 */
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tools.Reliability;

/// <summary>
/// Starts the real game (headless, 120 frames of level 1) on data folders whose progress or
/// settings file is damaged, in the way, or cannot be written. Every start must run to its end, say
/// what was wrong in one log line, keep the damaged file (set aside, not deleted) and lose nothing
/// stored: a good backup's values, or the file that could not be written as it was.
/// </summary>
internal static class DamagedFiles
{
    /// <summary>
    /// Damage and Check both receive the data folder. Check returns null when all is well and
    /// otherwise the fault to print. A null LogSays skips the log test, and a null Check adds no
    /// test of its own.
    /// </summary>
    private sealed record Case(string Name, Action<string> Damage, string? LogSays, Func<string, string?>? Check = null);

    /// <summary>
    /// Order matters inside some of the damage steps: the backup is copied while the progress file
    /// is still whole, and the file is deleted before a folder can take its name. The last case
    /// expects no certain log line and is judged by the exit code and the stored volume.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("progress file of garbage", d => File.WriteAllBytes(Progress(d), [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28]), "damaged", SetAside(Progress)),
        new("progress file cut short", d => Truncate(Progress(d)), "damaged", SetAside(Progress)),
        new("progress file with a wrong sum", d => FlipValue(Progress(d)), "damaged", SetAside(Progress)),
        new("empty progress file", d => File.WriteAllBytes(Progress(d), []), "damaged", SetAside(Progress)),
        new("huge progress file", d => File.WriteAllBytes(Progress(d), new byte[17 * 1024 * 1024]), "damaged", SetAside(Progress)),
        new("folder in place of the progress file", d => { File.Delete(Progress(d)); Directory.CreateDirectory(Progress(d)); }, "damaged", SetAside(Progress)),
        new("damaged progress file with a good backup", d => { File.Copy(Progress(d), Progress(d) + ".bak", true); Truncate(Progress(d)); }, "damaged", KeepsCoins),
        new("folder in place of the temporary progress file", d => Directory.CreateDirectory(Progress(d) + ".tmp"), "is a folder", SetAside(d => Progress(d) + ".tmp")),
        // Root may write anywhere: an immutable file or folder is what cannot be written here.
        new("progress file that cannot be written", d => Immutable(Progress(d)), "Could not save progress", KeepsCoins),
        new("settings file of garbage", d => { Directory.CreateDirectory(Settings(d)); File.WriteAllText(Path.Combine(Settings(d), FileIntStore.FileName), "not settings"); }, "damaged", SetAside(d => Path.Combine(Settings(d), FileIntStore.FileName))),
        new("file in place of the settings folder", d => File.WriteAllText(Settings(d), "a file where the settings folder goes"), "is a file", SetAside(Settings)),
        new("settings folder that cannot be written", d => { Directory.CreateDirectory(Settings(d)); new FileIntStore(Settings(d), new Log(null, toConsole: false)).SetInt("MusicVolume", 40); Immutable(Settings(d)); }, null, KeepsSettings),
    ];

    public static bool Run()
    {
        int passed = 0;
        foreach (var c in Cases)
        {
            string data = GameProcess.NewFolder("damaged");
            try
            {
                // The damage below works on the file right after these calls, with no flush or
                // dispose between, so the cases count on SetInt having written it.
                var seed = new FileIntStore(data, new Log(null, toConsole: false));
                seed.SetInt("Coin", 321);
                seed.SetInt("Level", 3);
                // --level 1 stores the current level at the start: a write the game must attempt.
                seed.SetInt("CurrentLevel", 3);
                c.Damage(data);
                var (code, output) = GameProcess.RunToEnd(
                    GameProcess.Dotnet(GameProcess.GameDll, ["--headless", "--level", "1", "--frames", "120", "--data-dir", data]), TimeSpan.FromSeconds(120));
                // Falls back to the captured output when the game left no log file in the data
                // folder.
                string log = File.Exists(Path.Combine(data, "log.txt")) ? File.ReadAllText(Path.Combine(data, "log.txt")) : output;
                // Only the first fault is reported: a bad exit code hides a missing log line, and
                // that hides a failed check. The log text is compared with case, so "damaged" does
                // not match "Damaged".
                string? fault = code != 0 ? $"exit code {code}"
                    : c.LogSays != null && !log.Contains(c.LogSays, StringComparison.Ordinal) ? $"no log line saying '{c.LogSays}'"
                    : c.Check?.Invoke(data);
                if (fault == null)
                {
                    passed++;
                    Console.WriteLine($"  ok    {c.Name}");
                }
                else
                {
                    Console.WriteLine($"  FAIL  {c.Name}: {fault}");
                }
            }
            catch (InvalidOperationException e)
            {
                Console.WriteLine($"  FAIL  {c.Name}: {e.Message}");
            }
            finally
            {
                // An immutable file or folder cannot be deleted, even by root, so the flag is
                // cleared first, whatever happened above.
                Mutable(Progress(data));
                Mutable(Settings(data));
                GameProcess.DeleteFolder(data);
            }
        }
        Console.WriteLine($"damaged-files: {Cases.Length} cases, passed {passed}, failed {Cases.Length - passed}");
        return passed == Cases.Length;
    }

    private static string Progress(string data) => Path.Combine(data, FileIntStore.FileName);

    private static string Settings(string data) => Path.Combine(data, "settings");

    /// <summary>
    /// Builds a check that looks beside the damaged path for an entry with the same name plus
    /// ".damaged-" and any ending, for example "settings.damaged-1". A file or a folder will do,
    /// and the content is not compared.
    /// </summary>
    private static Func<string, string?> SetAside(Func<string, string> file) => data =>
    {
        string path = file(data);
        string folder = Path.GetDirectoryName(path)!;
        bool kept = Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path) + ".damaged-*").Any();
        return kept ? null : "the damaged file was not kept aside";
    };

    /// <summary>The coins stored before the damage are still there (from the backup, or on the file that could not be written).</summary>
    private static string? KeepsCoins(string data)
    {
        // A new store reads what is on disk after the game has ended; the one used for seeding
        // could still hold the old values in memory.
        var store = new FileIntStore(data, new Log(null, toConsole: false));
        return store.GetInt("Coin") == 321 ? null : $"coins {store.GetInt("Coin")} instead of 321";
    }

    private static string? KeepsSettings(string data)
    {
        var store = new FileIntStore(Settings(data), new Log(null, toConsole: false));
        return store.GetInt("MusicVolume") == 40 ? null : $"music volume {store.GetInt("MusicVolume")} instead of 40";
    }

    private static void Immutable(string path)
    {
        // Throws rather than going on, since a file that is still writable would make the case
        // test nothing.
        if (!Chattr("+i", path))
        {
            throw new InvalidOperationException("chattr +i is not available here to make a file unwritable");
        }
    }

    private static void Mutable(string path)
    {
        // The game or the damage may have moved the path away or never made it, so a missing one
        // is skipped. The result of chattr is ignored, because this is only cleaning up.
        if (File.Exists(path) || Directory.Exists(path))
        {
            Chattr("-i", path);
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var (code, _) = GameProcess.RunToEnd(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }, TimeSpan.FromSeconds(10));
            return code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Truncate(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // Keeps the first half, rounded down: 41 bytes become 20.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    private static void FlipValue(string path)
    {
        string text = File.ReadAllText(path);
        // The new value has as many digits as the old one, so the file's length stays the same and
        // only its content no longer fits the stored sum. It relies on the store writing
        // "Coin=321" as text; if that is not found, the file stays undamaged.
        File.WriteAllText(path, text.Replace("Coin=321", "Coin=999", StringComparison.Ordinal));
    }
}
