using System.Collections.Concurrent;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Net;

/// <summary>
/// Web requests for text and bytes over http, https and file addresses, with a time-out and a size
/// limit. Work happens off the main thread; results are published at the start of the next frame.
/// </summary>
public sealed class WebRequests
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Engine _engine;
    private readonly WebOptions _options;
    private readonly ConcurrentQueue<WebRequest> _finished = new();

    internal WebRequests(Engine engine, WebOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>Requests still running.</summary>
    public int InFlight { get; private set; }

    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        InFlight++;
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    /// <summary>Waits (blocking) until every running request has finished and published; tests and tools only.</summary>
    public void WaitForAll(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (InFlight > 0 && DateTime.UtcNow < deadline)
        {
            Pump();
            if (InFlight > 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    internal void Pump()
    {
        while (_finished.TryDequeue(out var r))
        {
            r.Bytes = r.PendingBytes ?? Array.Empty<byte>();
            r.Error = r.PendingError;
            r.IsDone = true;
            InFlight--;
        }
    }

    private async Task RunAsync(WebRequest request)
    {
        try
        {
            using var cts = new CancellationTokenSource(_options.Timeout);
            request.PendingBytes = await FetchAsync(request.Url, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            request.PendingError = "timed out";
        }
        catch (Exception e)
        {
            request.PendingError = e.Message;
        }
        request.Completed = true;
        _finished.Enqueue(request);
    }

    private async Task<byte[]> FetchAsync(string url, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new InvalidOperationException($"not an absolute address: {UrlSafety.ForLog(url)}");
        }
        if (uri.IsFile)
        {
            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists)
            {
                throw new FileNotFoundException("file not found", uri.LocalPath);
            }
            if (info.Length > _options.MaxResponseBytes)
            {
                throw new InvalidOperationException("response too large");
            }
            return await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new InvalidOperationException($"unsupported address scheme '{uri.Scheme}'");
        }
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"HTTP {(int)response.StatusCode}");
        }
        if (response.Content.Headers.ContentLength is long declared && declared > _options.MaxResponseBytes)
        {
            throw new InvalidOperationException("response too large");
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            if (buffer.Length + n > _options.MaxResponseBytes)
            {
                throw new InvalidOperationException("response too large");
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
