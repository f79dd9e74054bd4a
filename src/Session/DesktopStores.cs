using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>The one place the host creates its stores, so the storage backend can change in one line.</summary>
public static class DesktopStores
{
    /// <summary>Folder of the host's settings inside the data folder, beside the progress file.</summary>
    public const string SettingsFolder = "settings";

    /// <summary>The game's stored progress in the data folder.</summary>
    public static IIntStore OpenProgress(string dataDir, Log log) => new FileIntStore(dataDir, log);

    /// <summary>
    /// The host's settings (volumes, bindings, display). A store of their own, so a damaged
    /// settings file can be set aside without ever touching the progress; and the player's to edit
    /// by hand, so a checksum that no longer fits does not throw the edit away.
    /// </summary>
    public static IIntStore OpenSettings(string dataDir, Log log) => FileIntStore.OpenHandEditable(Path.Combine(dataDir, SettingsFolder), log, "Settings");

    /// <summary>The folder used when no --data-dir is given ($XDG_DATA_HOME/MarblePeakRun and the like).</summary>
    public static string DefaultDataDir() => FileIntStore.DefaultFolder();
}
