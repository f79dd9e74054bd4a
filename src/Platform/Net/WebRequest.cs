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

    /// <summary>The response as UTF-8 text without a byte-order mark (empty on failure).</summary>
    public string Text
    {
        get
        {
            if (Error != null)
            {
                return string.Empty;
            }
            if (_text == null)
            {
                ReadOnlySpan<byte> bytes = Bytes;
                if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    bytes = bytes[3..];
                }
                _text = System.Text.Encoding.UTF8.GetString(bytes);
            }
            return _text;
        }
    }

    internal byte[]? PendingBytes { get; set; }

    internal string? PendingError { get; set; }

    internal int PendingResponseCode { get; set; }

    /// <summary>Set by the worker when it has finished; the result is still unpublished until the next pump.</summary>
    internal volatile bool Completed;
}
