using System.Text.Json;
using System.Text.Json.Nodes;

namespace MarblePeakRun.Platform.Push;

/// <summary>
/// The desktop stand-in for a push service: a notification is a small JSON file dropped into a folder
/// ({"body": "...", "displayType": "...", "additionalData": {...}}). The folder is looked at every
/// <see cref="ScanIntervalFrames"/> frames on the main thread, so what arrives when is the same on every
/// run; only regular files are read, and opening one never waits (see <see cref="RegularFile"/>). A file
/// changed less than <see cref="SettleTime"/> ago is left for a later look, so one still being written
/// is not read half-way. A bad file (or a link to nothing) is logged once and moved to "rejected/".
/// </summary>
/// <remarks>
/// A good file stays where it is while its notification waits in the notification area, and moves to
/// "handled/" only when the player opens or dismisses it: a notification not yet opened when the game
/// quits arrives again at the next start instead of being lost. Within a run a waiting file is not read
/// again. A notification that is not shown at all (<see cref="PushDisplay.None"/>) is handled on receipt.
/// </remarks>
public sealed class FolderPushService : IPushService
{
    public const long MaxFileBytes = 64 * 1024;
    public const int ScanIntervalFrames = 30;
    public const int MaxFilesPerScan = 8;
    public const string HandledFolder = "handled";
    public const string RejectedFolder = "rejected";

    /// <summary>How long a file must have been left alone before it is read.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(1);

    private readonly string _folder;
    private readonly Log _log;
    private readonly List<PushNotification> _shown = new();
    private readonly HashSet<string> _stuck = new(StringComparer.Ordinal);

    // The file of each notification waiting in the area (by identity: two files may say the same).
    private readonly Dictionary<PushNotification, string> _files = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _waiting = new(StringComparer.Ordinal);
    private Action<PushOpenedResult>? _opened;
    private Action<PushNotification>? _received;
    private bool _initialising;
    private bool _running;

    public FolderPushService(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>Opens a regular file for reading; tests swap it to make files vanish midway.</summary>
    internal Func<string, Stream> OpenFile { get; set; } = RegularFile.OpenForRead;

    /// <summary>The wall clock the age of a file is measured against.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public PushDisplay InFocusDisplaying { get; set; } = PushDisplay.InAppAlert;

    public IReadOnlyList<PushNotification> Shown => _shown;

    public string Folder => _folder;

    public void SetRequiresUserPrivacyConsent(bool required)
    {
        // The stand-in gathers nothing about the player, so there is nothing to consent to.
    }

    public void StartInit(string applicationId)
    {
        _initialising = true;
        _log.Info($"Notifications: reading {_folder} for application {applicationId}");
    }

    public void HandleNotificationOpened(Action<PushOpenedResult> handler) => _opened = handler;

    public void HandleNotificationReceived(Action<PushNotification> handler) => _received = handler;

    public void EndInit()
    {
        if (_initialising)
        {
            _running = true;
        }
    }

    public void Open(PushNotification notification, string? actionId = null)
    {
        if (Remove(notification))
        {
            _opened?.Invoke(new PushOpenedResult(notification, actionId));
        }
    }

    public void Dismiss(PushNotification notification) => Remove(notification);

    // Out of the area, and its file out of the folder: it is done with.
    private bool Remove(PushNotification notification)
    {
        int i = _shown.FindIndex(n => ReferenceEquals(n, notification));
        if (i < 0)
        {
            return false;
        }
        _shown.RemoveAt(i);
        if (_files.Remove(notification, out string? path))
        {
            _waiting.Remove(path);
            SetAside(path, HandledFolder, null);
        }
        return true;
    }

    /// <summary>Called by the engine at the start of every frame.</summary>
    internal void Pump(int frame)
    {
        if (_running && frame % ScanIntervalFrames == 0)
        {
            Scan();
        }
    }

    /// <summary>Handles the files waiting in the folder, in name order.</summary>
    internal void Scan()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(_folder))
            {
                return;
            }
            files = Directory.GetFiles(_folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        int handled = 0;
        DateTime settled = UtcNow() - SettleTime;
        foreach (string path in files)
        {
            if (handled == MaxFilesPerScan)
            {
                break;
            }
            if (_stuck.Contains(path) || _waiting.Contains(path) || !IsSettled(path, settled))
            {
                continue;
            }
            handled++;
            PushNotification? notification;
            try
            {
                notification = HandleFile(path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever a file holds, it costs one line and is never looked at again.
                SetAside(path, RejectedFolder, $"Notification {Path.GetFileName(path)} set aside: {Log.OneLine(e.Message)}");
                continue;
            }
            if (notification != null)
            {
                _received?.Invoke(notification);
            }
        }
    }

    // A file still being written has a recent change time; behind a link, it is the file linked to that is written.
    private static bool IsSettled(string path, DateTime settled)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists)
                {
                    // A link to nothing has nothing to wait for.
                    return true;
                }
                info = target;
            }
            return info.LastWriteTimeUtc <= settled;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Reads one file: the notification it brings, or null when it was set aside or could not be read.</summary>
    private PushNotification? HandleFile(string path)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (NotRegularFileException)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: not a regular file");
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (IsLink(path))
            {
                SetAside(path, RejectedFolder, $"Notification {name} set aside: a link to nothing");
            }
            else
            {
                _log.Warning($"Notification {name} vanished before it was read");
            }
            return null;
        }
        catch (FileTooLarge)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: larger than {MaxFileBytes} bytes");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: unreadable ({e.Message})");
            return null;
        }

        var notification = Parse(bytes, out string? fault);
        if (notification == null)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: {fault}");
            return null;
        }
        if (InFocusDisplaying != PushDisplay.None)
        {
            _shown.Add(notification);
            _files[notification] = path;
            _waiting.Add(path);
        }
        else
        {
            SetAside(path, HandledFolder, null);
        }
        return notification;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private byte[] ReadCapped(string path)
    {
        using var stream = OpenFile(path);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + n > MaxFileBytes)
            {
                throw new FileTooLarge();
            }
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>The notification a file describes, or null with the reason.</summary>
    internal static PushNotification? Parse(byte[] bytes, out string? fault)
    {
        fault = null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            fault = "not JSON";
            return null;
        }
        if (root is not JsonObject obj)
        {
            fault = "not a JSON object";
            return null;
        }
        if (!IsText(obj))
        {
            // An escaped half of a surrogate pair ("\ud800") parses but is no text: the handlers could neither log nor use it.
            fault = "text that is not valid Unicode";
            return null;
        }
        if (!TryString(obj, "body", out string? body) || body == null)
        {
            fault = "no \"body\" text";
            return null;
        }
        if (!TryString(obj, "displayType", out string? displayType))
        {
            fault = "\"displayType\" is not text";
            return null;
        }
        JsonObject? data = null;
        if (obj.TryGetPropertyValue("additionalData", out var dataNode) && dataNode != null)
        {
            if (dataNode is not JsonObject dataObject)
            {
                fault = "\"additionalData\" is not an object";
                return null;
            }
            data = dataObject;
            obj.Remove("additionalData");
        }
        return new PushNotification(body, displayType ?? "Notification", data);
    }

    /// <summary>True when every name and string in the tree reads as proper text.</summary>
    private static bool IsText(JsonNode? node)
    {
        try
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (key, value) in o)
                    {
                        if (!IsWellFormed(key) || !IsText(value))
                        {
                            return false;
                        }
                    }
                    return true;
                case JsonArray a:
                    foreach (var item in a)
                    {
                        if (!IsText(item))
                        {
                            return false;
                        }
                    }
                    return true;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    return IsWellFormed(v.GetValue<string>());
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryString(JsonObject obj, string key, out string? value)
    {
        value = null;
        if (!obj.TryGetPropertyValue(key, out var node) || node == null)
        {
            return true;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            value = v.GetValue<string>();
            return true;
        }
        return false;
    }

    private void SetAside(string path, string subfolder, string? logLine)
    {
        if (logLine != null)
        {
            _log.Warning(logLine);
        }
        try
        {
            string dir = Path.Combine(_folder, subfolder);
            Directory.CreateDirectory(dir);
            string name = Path.GetFileName(path);
            string target = Path.Combine(dir, name);
            for (int i = 1; File.Exists(target); i++)
            {
                target = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(name)}.{i}{Path.GetExtension(name)}");
            }
            File.Move(path, target);
        }
        catch (FileNotFoundException)
        {
            // Taken away by someone else meanwhile: nothing left to move.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is, but is never handled again in this run.
            _stuck.Add(path);
            _log.Warning($"Notification {Path.GetFileName(path)} could not be moved aside: {e.Message}");
        }
    }

    private sealed class FileTooLarge : Exception
    {
    }
}
