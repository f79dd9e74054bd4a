namespace MarblePeakRun.Platform.Net;

/// <summary>
/// An asynchronous request. Its result becomes visible on the main thread, at the start of a frame;
/// wait for <see cref="IsDone"/> in a routine.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Set when the request failed (not found, timed out, too large, refused address).</summary>
    public string? Error { get; internal set; }

    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();

    /// <summary>The response as UTF-8 text (empty on failure).</summary>
    public string Text => Error == null ? System.Text.Encoding.UTF8.GetString(Bytes) : string.Empty;

    internal byte[]? PendingBytes { get; set; }

    internal string? PendingError { get; set; }

    internal volatile bool Completed;
}
