/*
 * Picks the reliability command, reads its options and turns its result into the exit code: 0 for
 * success, 1 for a failed check, 2 for wrong usage. KillWriter starts this same program as its
 * child, which is why the child flag is tested before anything else. The two kill commands draw on
 * a random generator made from the printed seed.
 */
using System.Globalization;
using MarblePeakRun.Tools.Reliability;

// Reliability runs: each kills, starts or damages the real thing many times and prints its counts.
// The exit code is 0 only when every run came out right.
const string usage = """
    Usage: Reliability COMMAND [--runs N] [--seed S]
      kill-writer     kill a process writing progress at random moments (default 200 runs)
      kill-game       kill the real game while it stores a level clear (default 200 runs)
      window-starts   start the game's window again and again under Xvfb (default 100 runs)
      damaged-files   start the game on damaged and unwritable progress and settings files
    """;
if (args.Length >= 2 && args[0] == KillWriter.ChildFlag)
{
    return KillWriter.Child(args[1]);
}
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
int? runs = null;
// Printed before the run, so that --seed can repeat the same random choices; the timing of the
// processes still varies.
int seed = Environment.TickCount;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
    {
        runs = n;
        i++;
    }
    else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
    {
        // A minus sign is accepted here, unlike for --runs, since TickCount can be negative.
        seed = s;
        i++;
    }
    else
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
}
Console.WriteLine($"seed {seed}");
var random = new Random(seed);
bool ok = args[0] switch
{
    "kill-writer" => KillWriter.Run(runs ?? 200, random),
    "kill-game" => KillGame.Run(runs ?? 200, random),
    "window-starts" => WindowStarts.Run(runs ?? 100),
    "damaged-files" => DamagedFiles.Run(),
    _ => throw new ArgumentException(usage),
};
return ok ? 0 : 1;
