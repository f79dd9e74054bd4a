using System.Text.Json;
using System.Text.Json.Nodes;

namespace MarblePeakRun.Platform.Push;

/// <summary>
/// The desktop stand-in for a push service: a notification is a small JSON file dropped into a folder
/// ({"body": "...", "displayType": "...", "additionalData": {...}}). The folder is looked at every
/// <see cref="ScanIntervalFrames"/> frames on the main thread, so what arrives when is the same on every
/// run. A good file is handled once and moved to "handled/", a bad one is logged once and moved to
/// "rejected/". Writers should write under another name and rename to ".json" when done.
/// </summary>
public sealed class FolderPushService : IPushService
{
    public const long MaxFileBytes = 64 * 1024;
    public const int ScanIntervalFrames = 30;
    public const int MaxFilesPerScan = 8;
    public const string HandledFolder = "handled";
    public const string RejectedFolder = "rejected";

    private readonly string _folder;
    private readonly Log _log;
    private readonly List<PushNotification> _shown = new();
    private readonly HashSet<string> _stuck = new(StringComparer.Ordinal);
    private Action<PushOpenedResult>? _opened;
    private Action<PushNotification>? _received;
    private bool _initialising;
    private bool _running;

    public FolderPushService(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>Opens a file for reading; tests swap it to make files vanish midway.</summary>
    internal Func<string, Stream> OpenFile { get; set; } = static path =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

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
        if (_shown.Remove(notification))
        {
            _opened?.Invoke(new PushOpenedResult(notification, actionId));
        }
    }

    public void Dismiss(PushNotification notification) => _shown.Remove(notification);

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
        foreach (string path in files)
        {
            if (handled == MaxFilesPerScan)
            {
                break;
            }
            if (_stuck.Contains(path))
            {
                continue;
            }
            handled++;
            HandleFile(path);
        }
    }

    private void HandleFile(string path)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _log.Warning($"Notification {name} vanished before it was read");
            return;
        }
        catch (FileTooLarge)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: larger than {MaxFileBytes} bytes");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: unreadable ({e.Message})");
            return;
        }

        var notification = Parse(bytes, out string? fault);
        if (notification == null)
        {
            SetAside(path, RejectedFolder, $"Notification {name} set aside: {fault}");
            return;
        }
        SetAside(path, HandledFolder, null);
        _received?.Invoke(notification);
        if (InFocusDisplaying != PushDisplay.None)
        {
            _shown.Add(notification);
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
