namespace MarblePeakRun.Tools.Shared;

/// <summary>The tools' command line: --help (or -h) and options that take one value each.</summary>
public static class ToolArgs
{
    /// <summary>
    /// Reads <paramref name="args"/> into <paramref name="values"/>, whose keys are the known options
    /// and whose values start as the defaults. Returns null to go on, or the exit code after printing
    /// the help (0) or an unknown argument (2).
    /// </summary>
    public static int? Parse(string tool, string[] args, string help, Dictionary<string, string?> values)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine(help);
                return 0;
            }
            if (values.ContainsKey(args[i]) && i + 1 < args.Length)
            {
                values[args[i]] = args[++i];
                continue;
            }
            Console.Error.WriteLine($"{tool}: unknown argument '{args[i]}' (try --help)");
            return 2;
        }
        return null;
    }
}
