using System.Collections.Concurrent;
using System.Net.Http;
using System.Net.Sockets;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Net;

/// <summary>
/// Web requests for text and bytes over http, https and file addresses, with a time-out and a size
/// limit. Work happens off the main thread; results are published at the start of the next frame
/// (<see cref="Pump"/>), so game code only ever sees a request change between frames.
/// Other schemes (jar, ftp, javascript, data...) and file addresses naming another machine fail
/// with an error text; nothing here throws into game code.
/// </summary>
public sealed class WebRequests
{
    private const int ChunkBytes = 16 * 1024;
    private const int MaxErrorLength = 160;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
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

    /// <summary>Handed to each request started from now on (see <see cref="WebRequest.CompletedObserver"/>); tests only.</summary>
    internal Action<WebRequest>? CompletedObserver { get; set; }

    /// <summary>Requests started and not yet published.</summary>
    public int InFlight { get; private set; }

    public WebRequest Get(string url) => Get(url, long.MaxValue);

    /// <summary>
    /// A request whose body may be at most <paramref name="maxBytes"/> long (and never over the
    /// engine's own limit); a longer one fails with "response too large" once that much has come,
    /// so a small file's caller never holds more than it can use.
    /// </summary>
    public WebRequest Get(string url, long maxBytes)
    {
        var request = new WebRequest(url ?? string.Empty) { CompletedObserver = CompletedObserver };
        InFlight++;
        TimeSpan timeout = ClampTimeout(_options.Timeout);
        long limit = Math.Clamp(Math.Min(_options.MaxResponseBytes, maxBytes), 0, Array.MaxLength);
        // Each request waits on a thread of its own: the shared pool can be busy for seconds (a test
        // run, a loaded machine), and a level file must not wait for it.
        var worker = new Thread(() => Run(request, timeout, limit)) { IsBackground = true, Name = "web request" };
        worker.Start();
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

    /// <summary>Publishes finished requests; the engine calls this on the main thread at the start of each frame.</summary>
    internal void Pump()
    {
        while (_finished.TryDequeue(out var r))
        {
            r.Bytes = r.PendingBytes ?? Array.Empty<byte>();
            r.Error = r.PendingError;
            r.ResponseCode = r.PendingResponseCode;
            if (r.PendingErrorPage != null)
            {
                r.ErrorPage = r.PendingErrorPage;
                r.IsHttpError = true;
            }
            r.PendingBytes = null;
            r.PendingErrorPage = null;
            r.IsDone = true;
            InFlight--;
        }
    }

    private static TimeSpan ClampTimeout(TimeSpan t)
    {
        if (t == System.Threading.Timeout.InfiniteTimeSpan)
        {
            return t;
        }
        if (t < TimeSpan.Zero)
        {
            return TimeSpan.Zero;
        }
        // Longer waits are not accepted by the timer behind the deadline.
        return t > TimeSpan.FromDays(1) ? TimeSpan.FromDays(1) : t;
    }

    private void Run(WebRequest request, TimeSpan timeout, long limit)
    {
        var cts = new CancellationTokenSource();
        Task<(byte[] Bytes, int Code)>? fetch = null;
        try
        {
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan)
            {
                cts.CancelAfter(timeout);
            }
            // Cancellation is only a request: opening a file can block (a pipe, a dead network share)
            // without looking at it, so the deadline is also enforced from outside.
            fetch = StartFetch(request.Url, limit, cts.Token);
            bool finished;
            try
            {
                finished = fetch.Wait(timeout);
            }
            catch (AggregateException)
            {
                finished = true;
            }
            if (!finished)
            {
                throw new TimeoutException();
            }
            (request.PendingBytes, request.PendingResponseCode) = fetch.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            request.PendingError = Describe(e);
            request.PendingResponseCode = e is WebFailure f ? f.ResponseCode : 0;
            request.PendingErrorPage = (e as WebFailure)?.ErrorPage;
            cts.Cancel();
        }
        finally
        {
            if (fetch == null || fetch.IsCompleted)
            {
                cts.Dispose();
            }
            else
            {
                // An abandoned fetch still holds the token; its late failure is of no interest.
                _ = fetch.ContinueWith(t => { _ = t.Exception; cts.Dispose(); }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
        }
        // Queued first: whoever sees the flag may pump at once, and must find the result there.
        _finished.Enqueue(request);
        request.Completed = true;
    }

    /// <summary>File reads run on a thread of their own with plain blocking reads; web fetches on the shared pool.</summary>
    private static Task<(byte[] Bytes, int Code)> StartFetch(string url, long limit, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase) || !uri.IsFile)
        {
            return Task.Run(() => FetchAsync(url, limit, token), CancellationToken.None);
        }
        var done = new TaskCompletionSource<(byte[] Bytes, int Code)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = new Thread(() =>
        {
            try
            {
                done.SetResult((ReadFile(uri, limit, token), 0));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "file read" };
        reader.Start();
        return done.Task;
    }

    private static async Task<(byte[] Bytes, int Code)> FetchAsync(string url, long limit, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            // A bare path also parses as a file address on some systems; requests must name their scheme.
            throw new WebFailure($"not an absolute address: {UrlSafety.ForLog(url)}");
        }
        // File addresses never come here: they are read on a thread of their own (StartFetch).
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new WebFailure($"unsupported address scheme '{UrlSafety.ForLog(uri.Scheme)}'");
        }
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        if (response.Content.Headers.ContentLength is long declared && declared > limit)
        {
            throw new WebFailure("response too large", code);
        }
        byte[] body;
        await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            try
            {
                body = await ReadLimitedAsync(stream, limit, token).ConfigureAwait(false);
            }
            catch (WebFailure tooLarge)
            {
                throw new WebFailure(tooLarge.Message, code);
            }
        }
        if (!response.IsSuccessStatusCode)
        {
            // Some callers use the error page itself as text.
            throw new WebFailure($"HTTP {code}", code, code >= 400 ? body : null);
        }
        return (body, code);
    }

    private static byte[] ReadFile(Uri uri, long limit, CancellationToken token)
    {
        if (!string.IsNullOrEmpty(uri.Host) && !string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            // file://server/share would reach out to another machine (and hand it our credentials on Windows).
            throw new WebFailure("file address names another machine");
        }
        string path = uri.LocalPath;
        if (Directory.Exists(path))
        {
            throw new WebFailure("file not found (a folder)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: false);
        if (stream.CanSeek && stream.Length > limit)
        {
            throw new WebFailure("response too large");
        }
        // Read with the limit even so: devices and pipes report no length and may never end.
        return ReadLimited(stream, limit, token);
    }

    private static byte[] ReadLimited(Stream stream, long limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        while (true)
        {
            token.ThrowIfCancellationRequested();
            int n = stream.Read(chunk);
            if (n == 0)
            {
                break;
            }
            if (buffer.Length + n > limit)
            {
                throw new WebFailure("response too large");
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static async Task<byte[]> ReadLimitedAsync(Stream stream, long limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            if (buffer.Length + n > limit)
            {
                throw new WebFailure("response too large");
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>A short, single-line reason for game code and log lines.</summary>
    internal static string Describe(Exception e)
    {
        string text = e switch
        {
            WebFailure f => f.Message,
            TimeoutException or OperationCanceledException => "timed out",
            FileNotFoundException or DirectoryNotFoundException => "file not found",
            UnauthorizedAccessException => "access denied",
            HttpRequestException h => HttpReason(h),
            UriFormatException => "invalid address in the response",
            IOException io => "read failed: " + io.Message,
            _ => $"{e.GetType().Name}: {e.Message}",
        };
        text = Log.OneLine(text).Trim();
        return text.Length > MaxErrorLength ? text[..MaxErrorLength] + "..." : text;
    }

    private static string HttpReason(HttpRequestException h)
    {
        string kind = h.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "name not resolved",
            HttpRequestError.ConnectionError => "connection failed",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            HttpRequestError.ResponseEnded => "connection closed early",
            HttpRequestError.InvalidResponse => "invalid response",
            HttpRequestError.ProxyTunnelError => "proxy failed",
            _ => "request failed",
        };
        // The socket's own words say which (refused, unreachable...); the request's own message repeats the address.
        string? detail = h.InnerException is SocketException s ? s.Message : h.InnerException?.Message;
        return string.IsNullOrEmpty(detail) ? kind : $"{kind}: {detail}";
    }

    private sealed class WebFailure : Exception
    {
        public WebFailure(string message, int responseCode = 0, byte[]? errorPage = null)
            : base(message)
        {
            ResponseCode = responseCode;
            ErrorPage = errorPage;
        }

        public int ResponseCode { get; }

        public byte[]? ErrorPage { get; }
    }
}
