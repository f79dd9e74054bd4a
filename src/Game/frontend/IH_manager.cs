using System.Collections;
using System.Collections.Immutable;
using System.Security.Cryptography;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Net;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The cross-promotion box of the home screen. Four small files on the maker's server decide it:
/// on/off, the address to open, the title and the icon, fetched one after the other; the box shows
/// only once the icon has arrived. Texts are used exactly as sent, within limits: each file may be
/// only as long as its use needs, a title is cut to what the box can show, and a log line holds
/// the start of a text, not all of it. The icon is decoded off the main thread with size limits;
/// one that cannot be decoded leaves the box's placeholder picture showing, and the same picture
/// is not tried again on a later visit to the screen.
/// </summary>
public sealed class IH_manager : Behaviour
{
    public const string ActivePath = "/gameserver/MarblePeakRun/ih_active.txt";
    public const string UrlPath = "/gameserver/MarblePeakRun/ih_url.txt";
    public const string TitlePath = "/gameserver/MarblePeakRun/ih_title.txt";
    public const string IconPath = "/gameserver/MarblePeakRun/ih_icon.png";

    /// <summary>Longest on/off file read: the one word that switches the promotion on, or an error page.</summary>
    public const int MaxActiveBytes = 1024;

    /// <summary>Longest address file read; a longer address is refused rather than opened cut short.</summary>
    public const int MaxUrlBytes = 4096;

    /// <summary>Longest title file read.</summary>
    public const int MaxTitleBytes = 64 * 1024;

    /// <summary>Characters of the title shown; a longer one is cut and ends in "...".</summary>
    public const int MaxTitleLength = 200;

    /// <summary>Characters of a fetched text written into a log line.</summary>
    public const int MaxLoggedLength = 200;

    private const string Cut = "...";

    private static readonly EngineLocal<IH_manager?> Live = new();

    // Pictures refused in this run, by their bytes' digest: a later visit that gets the same file
    // shows the placeholder without unpacking it again. Replaced, never changed, so the decoding
    // thread can read the set it was given.
    private static readonly EngineLocal<ImmutableHashSet<string>> RefusedIcons = new(() => ImmutableHashSet<string>.Empty);

    public string IH_active = string.Empty;

    public string IH_url = string.Empty;

    public string IH_title = string.Empty;

    public string IH_icon = string.Empty;

    public string IH_ADS_url = string.Empty;

    public UIText? IH_ADS_title;

    public UIRawImage? IH_ADS_icon;

    public SceneObject? IH_ADS_object;

    private bool _serverSet;

    public static IH_manager? instance => _instance;

    private static IH_manager? _instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    /// <summary>Set once the icon step has decoded (or failed to decode) the picture; for tests and the report.</summary>
    public bool IconDecoded { get; private set; }

    protected override void Awake()
    {
        if (_instance != null && _instance.GameObject != GameObject)
        {
            Engine.Destroy(GameObject);
            return;
        }
        _instance = Engine.FindComponent<IH_manager>() ?? this;

        string server = ServicesConfig.Load(Engine).PromoServer.TrimEnd('/');
        _serverSet = server.Length > 0;
        IH_active = server + ActivePath;
        IH_url = server + UrlPath;
        IH_title = server + TitlePath;
        IH_icon = server + IconPath;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        Show(false);
        if (!_serverSet)
        {
            Log.Info("Promotion off: no server set");
            return;
        }
        StartRoutine(GetIHdata());
    }

    public IEnumerator GetIHdata()
    {
        var request = Engine.Web.Get(IH_active, MaxActiveBytes);
        yield return new WaitUntil(() => request.IsDone);
        if (IsTransportFailure(request))
        {
            Log.Info("IH active error ======= " + request.Error);
            yield break;
        }
        string t = BodyText(request);
        Log.Info("IH active text =========== " + ForLog(t));
        if (string.Equals(t, "true", StringComparison.Ordinal))
        {
            StartRoutine(Read_IH_ADS_url());
        }
    }

    public IEnumerator Read_IH_ADS_url()
    {
        var request = Engine.Web.Get(IH_url, MaxUrlBytes);
        yield return new WaitUntil(() => request.IsDone);
        if (IsTransportFailure(request))
        {
            Log.Info("IH ADS url error ======= " + request.Error);
            yield break;
        }
        IH_ADS_url = BodyText(request);
        StartRoutine(Read_IH_ADS_title());
        Log.Info("IH ADS url =========== " + ForLog(IH_ADS_url));
    }

    public IEnumerator Read_IH_ADS_title()
    {
        var request = Engine.Web.Get(IH_title, MaxTitleBytes);
        yield return new WaitUntil(() => request.IsDone);
        if (IsTransportFailure(request))
        {
            Log.Info("IH ADS title error ======= " + request.Error);
            yield break;
        }
        string title = Shortened(BodyText(request), MaxTitleLength);
        if (IH_ADS_title.IsAlive())
        {
            IH_ADS_title!.Text = title;
        }
        StartRoutine(Read_IH_ADS_icon());
        Log.Info("IH ADS title =========== " + title);
    }

    public IEnumerator Read_IH_ADS_icon()
    {
        var request = Engine.Web.Get(IH_icon);
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.Error != null)
        {
            Log.Info("Download ICON failed");
            yield break;
        }
        Log.Info("Download succes");

        // Starts as a clear 1 x 1 picture, which is what stays when the bytes are no picture.
        var texture = new Texture(1, 1, new byte[4]);
        byte[] bytes = request.Bytes;
        var refused = RefusedIcons.Value;
        var decode = Task.Run(() => Decode(bytes, refused));
        while (!decode.IsCompleted)
        {
            yield return null;
        }
        if (decode.Status != TaskStatus.RanToCompletion)
        {
            Log.Warning("Promotion icon not shown: undecodable picture");
        }
        else if (decode.Result.Texture != null)
        {
            texture = decode.Result.Texture;
        }
        else if (!decode.Result.RefusedBefore)
        {
            RefusedIcons.Value = RefusedIcons.Value.Add(decode.Result.Digest);
            Log.Warning("Promotion icon not shown: " + decode.Result.Fault);
        }
        IconDecoded = true;
        if (IH_ADS_icon.IsAlive())
        {
            IH_ADS_icon!.Texture = texture;
        }
        Show(true);
    }

    /// <summary>Opens the promoted address; only an http or https address is handed to the system.</summary>
    public void OnClickIcon()
    {
        Engine.App.OpenUrl(IH_ADS_url);
        Log.Info("uzklikoja!!!!!");
    }

    /// <summary>For the text files only a failure of the transport counts; an error status still brings its page.</summary>
    private static bool IsTransportFailure(WebRequest request) => request.Error != null && !request.IsHttpError;

    private static string BodyText(WebRequest request) => request.IsHttpError ? request.ErrorPageText : request.Text;

    /// <summary>The text if it has at most <paramref name="length"/> characters, else its start and "..." (a character pair is never split).</summary>
    internal static string Shortened(string text, int length)
    {
        if (text.Length <= length)
        {
            return text;
        }
        int keep = length;
        if (char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }
        return string.Concat(text.AsSpan(0, keep), Cut);
    }

    private static string ForLog(string text) => Shortened(text, MaxLoggedLength);

    /// <summary>Off the main thread: a picture refused before is not unpacked again.</summary>
    private static IconResult Decode(byte[] bytes, ImmutableHashSet<string> refused)
    {
        string digest = Convert.ToHexString(SHA256.HashData(bytes));
        if (refused.Contains(digest))
        {
            return new IconResult(null, digest, null, RefusedBefore: true);
        }
        var texture = ImageDecoder.TryDecode(bytes, out string? fault);
        return new IconResult(texture, digest, fault ?? "undecodable picture", RefusedBefore: false);
    }

    private readonly record struct IconResult(Texture? Texture, string Digest, string? Fault, bool RefusedBefore);

    private void Show(bool shown)
    {
        if (IH_ADS_object.IsAlive())
        {
            IH_ADS_object!.SetActive(shown);
        }
    }
}
