using MarblePeakRun.LevelCheck;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Session;

namespace MarblePeakRun.Desktop;

public static class Program
{
    /// <summary>Exit code when another instance uses the data folder, or its lock cannot be taken.</summary>
    public const int DataFolderInUseExitCode = 1;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string? error))
        {
            return Usage(error);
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
        if (!HostSetup.CheckContentVariable(out string? warning, out error))
        {
            return Usage(error);
        }
        if (warning != null)
        {
            Console.Error.WriteLine(GameSession.OneLine(warning));
        }
        if (options.CheckFile != null)
        {
            return CheckCommand.Run(options.CheckFile, options.World, options.RouteFile, options.TimeLimit ?? CheckCommand.DefaultTimeLimit, ContentLocator.Find(), Console.Out, Console.Error);
        }
        if (options.MapFile != null)
        {
            if (!MapFile.TryRead(options.MapFile, options.World, ContentLocator.Find(), out var map, out error))
            {
                return Usage(error);
            }
            options = options with { Map = map };
        }
        if (!HostExit.CanWriteOutputs(options, out error))
        {
            Console.Error.WriteLine(GameSession.OneLine(error!));
            return HostExit.ReportFailedExitCode;
        }
        ReplayInput? replay = null;
        if (options.InputsFile != null && !ReplayInput.TryLoad(options.InputsFile, out replay, out error))
        {
            return Usage(error);
        }
        options = HostSetup.WithReplay(options, replay);
        if (options.Level is int level && !LevelChoice.HasLevelFile(ContentLocator.Find(), level, out error))
        {
            return Usage(error);
        }
        if (!HostSetup.TryPrepareDataDir(options, out string dataDir, out error))
        {
            return Usage(error);
        }
        using var folderLock = DataFolderLock.TryTake(dataDir, out error);
        if (folderLock == null)
        {
            Console.Error.WriteLine(GameSession.OneLine(error ?? "The data folder is in use."));
            return DataFolderInUseExitCode;
        }
        if (folderLock.Notice != null)
        {
            Console.Error.WriteLine(GameSession.OneLine(folderLock.Notice));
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

    // One line, with the control characters a file or an argument may carry made harmless as in the log.
    private static int Usage(string? error)
    {
        Console.Error.WriteLine(GameSession.OneLine(error ?? "Bad command line."));
        return CommandLine.UsageExitCode;
    }
}
