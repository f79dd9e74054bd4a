namespace MarblePeakRun.Desktop;

public static class DesktopHost
{
    public static int Run(HostOptions options, string dataDir, ReplayInput? replay) => HeadlessHost.Run(options, dataDir, replay);
}
