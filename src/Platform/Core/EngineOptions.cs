using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Net;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Platform.Core;

/// <summary>Settings an engine is created with; the hosts and tests fill them.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder holding templates, scenes, sprites, sounds and StreamingAssets.</summary>
    public string ContentRoot { get; set; } = ContentLocator.Find();

    /// <summary>The stored progress; an in-memory store when not set.</summary>
    public IIntStore? Store { get; set; }

    /// <summary>The player's settings (the host's options and the play assists); an empty in-memory store when not set.</summary>
    public IIntStore? Settings { get; set; }

    public string? LogFilePath { get; set; }

    /// <summary>
    /// A log made before the engine (the host's, already used by the progress store); when set,
    /// <see cref="LogFilePath"/> and <see cref="LogToConsole"/> are not used. Two logs on one file
    /// would write over each other's lines.
    /// </summary>
    public Log? Log { get; set; }

    public bool LogToConsole { get; set; } = true;

    /// <summary>Seed of the game's random numbers; fixed, so a run repeats unless a host picks another.</summary>
    public int RandomSeed { get; set; } = 1;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public WebOptions Web { get; set; } = new();

    /// <summary>The advertising services; our own house ads when not set.</summary>
    public Func<Engine, (IMobileAds Mobile, IVideoAds Video)>? Ads { get; set; }

    /// <summary>The push-notification service; none when not set.</summary>
    public Func<Engine, IPushService>? Push { get; set; }

    /// <summary>
    /// Configuration values given to this run (the command line's), by key; they win over the files
    /// under content/config/.
    /// </summary>
    public IReadOnlyDictionary<string, string> ConfigOverrides { get; set; } = new Dictionary<string, string>();

    /// <summary>
    /// Another engine's resources to read through instead of a cache of this engine's own (same content
    /// folder): what this engine reads is then read once for both. The window's level warm-up builds in
    /// a scratch engine this way, so the templates a level build reads are already there for the game.
    /// </summary>
    public Resources? SharedResources { get; set; }

    /// <summary>Opens a web address with the system; null uses the desktop opener.</summary>
    public IUrlOpener? UrlOpener { get; set; }
}
