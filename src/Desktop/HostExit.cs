namespace MarblePeakRun.Desktop;

/// <summary>What every host does at the end of a run: the report, and the exit code.</summary>
public static class HostExit
{
    /// <summary>Writes the report if asked for; 0, or 1 when the report could not be written.</summary>
    public static int Finish(HostOptions options, GameSession session)
    {
        var engine = session.Engine;
        if (options.ReportFile != null)
        {
            var data = ReportCollectors.Collect(engine, session.Frames);
            if (session.HostError != null)
            {
                data.Outcome = "error";
            }
            try
            {
                ReportWriter.Write(options.ReportFile, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Cannot write report '{options.ReportFile}': {e.Message}");
                return 1;
            }
        }
        engine.Log.Info($"Stopped after {session.Frames} frames");
        return 0;
    }
}
