namespace MarblePeakRun.Platform.Net;

/// <summary>
/// An asynchronous request. Its result becomes visible on the main thread, at the start of a frame;
/// wait for <see cref="IsDone"/> in a routine.
/// </summary>
public sealed class WebRequest
{
    private string? _text;

    internal WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Set when the request failed, as a short single line: "timed out", "file not found",
    /// "HTTP 404", "response too large", "unsupported address scheme 'ftp'", "connection failed: ...".
    /// </summary>
    public string? Error { get; internal set; }

    /// <summary>The HTTP status received (also for a failing status); 0 for files and when no answer came.</summary>
    public int ResponseCode { get; internal set; }

    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();

    /// <summary>
    /// True when the server answered with an error status (400 or above) and its whole page arrived
    /// within the size limit: <see cref="Error"/> is then "HTTP " + status and the page is in
    /// <see cref="ErrorPageText"/>. False for failures of the transport itself.
    /// </summary>
    public bool IsHttpError { get; internal set; }

    /// <summary>The error page sent with an error status, decoded like <see cref="Text"/>; empty otherwise.</summary>
    public string ErrorPageText => IsHttpError ? DecodeUtf8(_errorPage) : string.Empty;

    /// <summary>The response as UTF-8 text without a byte-order mark (empty on failure).</summary>
    public string Text
    {
        get
        {
            if (Error != null)
            {
                return string.Empty;
            }
            return _text ??= DecodeUtf8(Bytes);
        }
    }

    private byte[] _errorPage = Array.Empty<byte>();

    internal byte[] ErrorPage
    {
        set => _errorPage = value;
    }

    internal byte[]? PendingErrorPage { get; set; }

    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    internal byte[]? PendingBytes { get; set; }

    internal string? PendingError { get; set; }

    internal int PendingResponseCode { get; set; }

    private volatile bool _completed;

    /// <summary>Set by the worker when it has finished; the result is still unpublished until the next pump.</summary>
    internal bool Completed
    {
        get => _completed;
        set
        {
            _completed = value;
            if (value)
            {
                CompletedObserver?.Invoke(this);
            }
        }
    }

    /// <summary>
    /// Runs on the worker the moment the request shows as completed: a test stands in there for a
    /// main thread that looks at the flag just then and pumps.
    /// </summary>
    internal Action<WebRequest>? CompletedObserver { get; init; }
}
