using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Desktop;

/// <summary>The one place the host creates its stores, so the storage backend can change in one line.</summary>
public static class DesktopStores
{
    /// <summary>The game's stored progress in the data folder.</summary>
    public static IIntStore OpenProgress(string dataDir, Log log) =>
        new LocalFileIntStore(Path.Combine(dataDir, "progress.txt"), log);

    /// <summary>The host's settings (volumes, bindings, display), beside the progress.</summary>
    public static IIntStore OpenSettings(string dataDir, Log log) =>
        new LocalFileIntStore(Path.Combine(dataDir, "settings", "settings.txt"), log);

    /// <summary>The folder used when no --data-dir is given.</summary>
    public static string DefaultDataDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = AppContext.BaseDirectory;
        }
        return Path.Combine(root, "MarblePeakRun");
    }
}
