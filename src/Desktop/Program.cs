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
        if (options.FrameTimesFile == null && Environment.GetEnvironmentVariable(FrameTimeLog.EnvironmentVariable) is { Length: > 0 } frameTimes)
        {
            options = options with { FrameTimesFile = frameTimes };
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
        try
        {
            return options.Headless ? HeadlessHost.Run(options, dataDir, replay) : DesktopHost.Run(options, dataDir, replay);
        }
        catch (Exception e)
        {
            // Game code and each frame are guarded inside the hosts; this is the host itself failing
            // (a missing native library, a broken display). Stored progress is written through at
            // every change, so nothing is lost by stopping here.
            Console.Error.WriteLine($"Marble Peak Run stopped: {e.GetType().Name}: {GameSession.OneLine(e.Message)}");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
