using MarblePeakRun.Platform.Net;

namespace MarblePeakRun.Platform.Core;

/// <summary>Quitting the application and opening a web address.</summary>
public sealed class AppServices
{
    private readonly Engine _engine;
    private readonly IUrlOpener _opener;

    internal AppServices(Engine engine, IUrlOpener? opener)
    {
        _engine = engine;
        _opener = opener ?? new SystemUrlOpener();
    }

    /// <summary>Set by <see cref="Quit"/>; the host closes when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else (file, javascript,
    /// relative paths, addresses with spaces or control characters) is refused with a log line.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!UrlSafety.IsOpenableWebAddress(url, out var uri))
        {
            _engine.Log.Warning($"Refused to open address: {UrlSafety.ForLog(url)}");
            return false;
        }
        try
        {
            _opener.Open(uri!);
            return true;
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Could not open address {uri}: {e.Message}");
            return false;
        }
    }
}
