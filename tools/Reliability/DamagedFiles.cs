using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tools.Reliability;

/// <summary>
/// Starts the real game (headless, 120 frames of level 1) on data folders whose progress or
/// settings file is damaged, or cannot be written. Every start must run to its end, say what was
/// wrong in one log line, keep the damaged file (set aside, not deleted) and keep what could be
/// saved: a good backup's values, or the values in memory when nothing can be written.
/// </summary>
internal static class DamagedFiles
{
    private sealed record Case(string Name, Action<string> Damage, string LogSays, Func<string, string?>? Check = null);

    private static readonly Case[] Cases =
    [
        new("progress file of garbage", d => File.WriteAllBytes(Progress(d), [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28]), "damaged", SetAside(Progress)),
        new("progress file cut short", d => Truncate(Progress(d)), "damaged", SetAside(Progress)),
        new("progress file with a wrong sum", d => FlipValue(Progress(d)), "damaged", SetAside(Progress)),
        new("empty progress file", d => File.WriteAllBytes(Progress(d), []), "damaged", SetAside(Progress)),
        new("huge progress file", d => File.WriteAllBytes(Progress(d), new byte[17 * 1024 * 1024]), "damaged", SetAside(Progress)),
        new("folder in place of the progress file", d => { File.Delete(Progress(d)); Directory.CreateDirectory(Progress(d)); }, "damaged", SetAside(Progress)),
        new("damaged progress file with a good backup", d => { File.Copy(Progress(d), Progress(d) + ".bak", true); Truncate(Progress(d)); }, "damaged", KeepsCoins),
        new("progress that cannot be written", d => Directory.CreateDirectory(Progress(d) + ".tmp"), "Could not save progress", KeepsCoins),
        new("settings file of garbage", d => { Directory.CreateDirectory(Settings(d)); File.WriteAllText(Path.Combine(Settings(d), FileIntStore.FileName), "not settings"); }, "damaged", SetAside(d => Path.Combine(Settings(d), FileIntStore.FileName))),
        new("settings that cannot be written", d => File.WriteAllText(Settings(d), "a file where the settings folder goes"), "cannot be used"),
    ];

    public static bool Run()
    {
        int passed = 0;
        foreach (var c in Cases)
        {
            string data = GameProcess.NewFolder("damaged");
            try
            {
                var seed = new FileIntStore(data, new Log(null, toConsole: false));
                seed.SetInt("Coin", 321);
                seed.SetInt("Level", 3);
                c.Damage(data);
                var (code, output) = GameProcess.RunToEnd(
                    GameProcess.Dotnet(GameProcess.GameDll, ["--headless", "--level", "1", "--frames", "120", "--data-dir", data]), TimeSpan.FromSeconds(120));
                string log = File.Exists(Path.Combine(data, "log.txt")) ? File.ReadAllText(Path.Combine(data, "log.txt")) : output;
                string? fault = code != 0 ? $"exit code {code}"
                    : !log.Contains(c.LogSays, StringComparison.Ordinal) ? $"no log line saying '{c.LogSays}'"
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
            finally
            {
                GameProcess.DeleteFolder(data);
            }
        }
        Console.WriteLine($"damaged-files: {Cases.Length} cases, passed {passed}, failed {Cases.Length - passed}");
        return passed == Cases.Length;
    }

    private static string Progress(string data) => Path.Combine(data, FileIntStore.FileName);

    private static string Settings(string data) => Path.Combine(data, "settings");

    private static Func<string, string?> SetAside(Func<string, string> file) => data =>
    {
        string path = file(data);
        string folder = Path.GetDirectoryName(path)!;
        bool kept = Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path) + ".damaged-*").Any();
        return kept ? null : "the damaged file was not kept aside";
    };

    /// <summary>The coins stored before the damage are still there (from the backup, or still in memory and then saved).</summary>
    private static string? KeepsCoins(string data)
    {
        if (Directory.Exists(Progress(data) + ".tmp"))
        {
            Directory.Delete(Progress(data) + ".tmp");
        }
        var store = new FileIntStore(data, new Log(null, toConsole: false));
        return store.GetInt("Coin") == 321 ? null : $"coins {store.GetInt("Coin")} instead of 321";
    }

    private static void Truncate(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    private static void FlipValue(string path)
    {
        string text = File.ReadAllText(path);
        File.WriteAllText(path, text.Replace("Coin=321", "Coin=999", StringComparison.Ordinal));
    }
}
