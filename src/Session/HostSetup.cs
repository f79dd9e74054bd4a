using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>Builds the engine both hosts run: data folder, log file, stored progress and content.</summary>
public static class HostSetup
{
    public const string LogFileName = "log.txt";

    /// <summary>
    /// The content folder named by MARBLEPEAKRUN_CONTENT: a missing folder stops the run (false, with
    /// the line to print); an empty value or a file in its place is ignored with a one-line warning.
    /// </summary>
    public static bool CheckContentVariable(out string? warning, out string? error)
    {
        warning = null;
        error = null;
        string? value = Environment.GetEnvironmentVariable(ContentVariable);
        if (value == null)
        {
            return true;
        }
        if (value.Trim().Length == 0)
        {
            warning = $"Warning: {ContentVariable} is set but empty; using the game's own content";
        }
        else if (File.Exists(value))
        {
            warning = $"Warning: {ContentVariable} names a file, not a folder ('{value}'); using the game's own content";
        }
        else if (!Directory.Exists(value))
        {
            error = $"{ContentVariable} names a content folder that does not exist: '{value}'";
            return false;
        }
        return true;
    }

    private const string ContentVariable = ContentLocator.EnvironmentVariable;

    /// <summary>Folder in the data folder where notifications arrive as JSON files.</summary>
    public const string NotificationsFolder = "notifications";

    /// <summary>Makes sure the data folder can be used; false with a one-line reason if not.</summary>
    public static bool TryPrepareDataDir(HostOptions options, out string dataDir, out string? error)
    {
        error = null;
        dataDir = Path.GetFullPath(options.DataDir ?? DesktopStores.DefaultDataDir());
        try
        {
            if (File.Exists(dataDir))
            {
                error = $"Cannot use data folder '{dataDir}': a file stands in its place.";
                return false;
            }
            Directory.CreateDirectory(dataDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"Cannot use data folder '{dataDir}': {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// One log for the whole run: the stores write to it before the engine exists, and two logs
    /// on the same file would write over each other's lines.
    /// </summary>
    public static Engine CreateEngine(string dataDir, bool headless, HostOptions? options, ReplayInput? replay)
    {
        var log = new Log(Path.Combine(dataDir, LogFileName), toConsole: true);
        var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options?.PromoServer != null)
        {
            overrides["promoServer"] = options.PromoServer;
        }
        else if (headless)
        {
            // A headless run plays the same on every run and needs no network: no promotion unless asked for.
            overrides["promoServer"] = string.Empty;
        }
        string notifications = Path.Combine(dataDir, NotificationsFolder);
        // A recorded run brings the stored values it was made with; the player's own progress is
        // neither read nor written while it plays. Its settings lie over the player's for the run.
        var header = replay?.Header;
        var engine = new Engine(new EngineOptions
        {
            Log = log,
            // A level maker's own map is played apart from the player's progress: a clear of it unlocks nothing.
            Store = header is { IsPresent: true } ? ReplayStore(header) : options?.Map != null ? new MemoryIntStore() : OpenProgress(dataDir, log),
            Settings = ReplaySettings(DesktopStores.OpenSettings(dataDir, log), header),
            RandomSeed = header?.Seed ?? DefaultSeed,
            ConfigOverrides = overrides,
            // The player's notifications are not the recorded run's: they wait for the player's own play.
            Push = header is { IsPresent: true } ? null : e => new FolderPushService(notifications, e.Log),
        });
        if (DiagnosticScene.Requested)
        {
            DiagnosticScene.Register(engine);
        }
        engine.Log.Info($"Marble Peak Run started{(headless ? " headless" : string.Empty)}; data folder {dataDir}; content {engine.Resources.ContentRoot}");
        return engine;
    }

    /// <summary>The player's stored progress, with a stored level that is none of the game's set right.</summary>
    private static IIntStore OpenProgress(string dataDir, Log log)
    {
        var store = DesktopStores.OpenProgress(dataDir, log);
        LevelChoice.CheckStoredLevel(store, log);
        return store;
    }

    /// <summary>The settings a run plays with: a recorded run's header settings lie over the player's, for that run only.</summary>
    public static IIntStore ReplaySettings(IIntStore settings, ReplayHeader? header) =>
        header is { Settings.Count: > 0 } ? new OverlayIntStore(settings, header.Settings) : settings;

    /// <summary>Seed of the random numbers when a run names none, the same in every run.</summary>
    public const int DefaultSeed = 1;

    /// <summary>The stored progress a recorded run starts with: only what its header lists.</summary>
    public static MemoryIntStore ReplayStore(ReplayHeader header)
    {
        var store = new MemoryIntStore();
        foreach (var (key, value) in header.Store)
        {
            store.SetInt(key, value);
        }
        return store;
    }

    /// <summary>A recorded run opens the level its header names, unless the command line names one.</summary>
    public static HostOptions WithReplay(HostOptions options, ReplayInput? replay) =>
        options.Level.HasValue || replay?.Header.Level is not int level ? options : options with { Level = level };

    /// <summary>The scene to open first: the diagnostic scene when asked for, else the command line's.</summary>
    public static string StartScene(HostOptions options) => DiagnosticScene.Requested ? DiagnosticScene.Name : options.StartScene;

    /// <summary>True when the content has a scene file of that name.</summary>
    public static bool SceneExists(Engine engine, string name) =>
        File.Exists(Path.Combine(engine.Resources.ContentRoot, "scenes", name + ".json"));
}
