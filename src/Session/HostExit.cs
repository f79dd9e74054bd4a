namespace MarblePeakRun.Session;

/// <summary>What every host does at the end of a run: the report, and the exit code.</summary>
public static class HostExit
{
    /// <summary>Exit code when the report could not be written.</summary>
    public const int ReportFailedExitCode = 1;

    /// <summary>Exit code when the screenshot could not be written.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>
    /// Exit code when a headless run ended with the outcome "error": the level file could not be
    /// loaded, the scene is missing, or game code failed. A script that plays a level must not take
    /// that for a run. The window has shown the player the notice; closing it is a normal end.
    /// </summary>
    public const int LevelErrorExitCode = 3;

    /// <summary>
    /// Looked at before the run, so a run is not played through to a report or a screenshot that
    /// could never be written (a pipe, a device, a link): false with the one line to print. The
    /// writes look again, as the path may change while the game runs.
    /// </summary>
    public static bool CanWriteOutputs(HostOptions options, out string? error)
    {
        error = null;
        if (options.ReportFile != null && !ReportWriter.CanWrite(options.ReportFile, out error))
        {
            return false;
        }
        if (options.ScreenshotFile != null && !RegularFile.IsReplaceable(options.ScreenshotFile, out string? reason))
        {
            error = $"Cannot save screenshot '{options.ScreenshotFile}': {reason}.";
            return false;
        }
        return true;
    }

    /// <summary>Writes the report if asked for; 0, 1 when the report could not be written, 3 for a headless outcome "error".</summary>
    public static int Finish(HostOptions options, GameSession session)
    {
        var engine = session.Engine;
        int code = 0;
        var data = ReportCollectors.Collect(session);
        if (options.Headless && data.Outcome == "error")
        {
            code = LevelErrorExitCode;
        }
        if (options.ReportFile != null)
        {
            try
            {
                ReportWriter.Write(options.ReportFile, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Cannot write report '{options.ReportFile}': {e.Message}");
                code = ReportFailedExitCode;
            }
        }
        engine.Log.Info($"Stopped after {session.Frames} frames");
        return code;
    }
}
