namespace MarblePeakRun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine(error);
            return CommandLine.UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        ReplayInput? replay = null;
        if (options.InputsFile != null && !ReplayInput.TryLoad(options.InputsFile, out replay, out error))
        {
            Console.Error.WriteLine(error);
            return CommandLine.UsageExitCode;
        }
        if (!HostSetup.TryPrepareDataDir(options, out string dataDir, out error))
        {
            Console.Error.WriteLine(error);
            return CommandLine.UsageExitCode;
        }
        return options.Headless ? HeadlessHost.Run(options, dataDir, replay) : DesktopHost.Run(options, dataDir, replay);
    }
}
