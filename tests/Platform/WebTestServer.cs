using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MarblePeakRun.Tests.Platform;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers each request path with a canned behaviour,
/// written on raw sockets so a test can send exactly the headers (or the silence) it needs.
/// It listens and answers on threads of its own with blocking calls: while the rest of the suite
/// keeps the shared pool busy, an answer that waited for a pool thread would look like a time-out.
/// </summary>
internal sealed class WebTestServer : IDisposable
{
    /// <summary>A request head longer than this is not from our client: the connection is dropped.</summary>
    private const int MaxHeadBytes = 64 * 1024;

    private static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Action<Stream>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public WebTestServer()
    {
        _listener.Start();
        new Thread(AcceptLoop) { IsBackground = true, Name = "test web server" }.Start();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Called on the answering thread once a request has been read, before it is answered.</summary>
    public Action? BeforeAnswer { get; set; }

    /// <summary>Requests seen, by path.</summary>
    public List<string> Seen { get; } = new();

    public void Route(string path, Action<Stream> handler)
    {
        lock (_routes)
        {
            _routes[path] = handler;
        }
    }

    public void Text(string path, int status, string body, string? extraHeaders = null) =>
        Route(path, s => Respond(s, status, Encoding.UTF8.GetBytes(body), extraHeaders));

    public void Bytes(string path, byte[] body) => Route(path, s => Respond(s, 200, body, null));

    /// <summary>Accepts the request and says nothing until the server is disposed.</summary>
    public void Silent(string path) => Route(path, _ => WaitForStop(Timeout.InfiniteTimeSpan));

    /// <summary>A body of the given size with no Content-Length, ended by closing the connection.</summary>
    public void UndeclaredLength(string path, int size) => Route(path, s =>
    {
        Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
        s.Write(new byte[size]);
    });

    /// <summary>A chunked body of the given size.</summary>
    public void Chunked(string path, int size) => Route(path, s =>
    {
        Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        int left = size;
        while (left > 0)
        {
            int n = Math.Min(left, 1000);
            Write(s, n.ToString("x") + "\r\n");
            s.Write(new byte[n]);
            Write(s, "\r\n");
            left -= n;
        }
        Write(s, "0\r\n\r\n");
    });

    /// <summary>Claims a larger body than it sends, then waits: only the declared length can fail it early.</summary>
    public void DeclaredLength(string path, long declared) => Route(path, s =>
    {
        Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {declared}\r\n\r\n");
        s.Write(new byte[10]);
        WaitForStop(Timeout.InfiniteTimeSpan);
    });

    /// <summary>Waits (blocking) for the given time, or less once the server is disposed; true when it was disposed.</summary>
    public bool WaitForStop(TimeSpan time) => _stop.Token.WaitHandle.WaitOne(time);

    public static void Respond(Stream s, int status, byte[] body, string? extraHeaders)
    {
        Write(s, $"HTTP/1.1 {status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n");
        s.Write(body);
    }

    public static void Write(Stream s, string text) => s.Write(Encoding.ASCII.GetBytes(text));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception)
            {
                return;
            }
            new Thread(() => Serve(client)) { IsBackground = true, Name = "test web answer" }.Start();
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = (int)ReadWait.TotalMilliseconds;
                var stream = client.GetStream();
                string path = ReadRequestPath(stream);
                lock (Seen)
                {
                    Seen.Add(path);
                }
                BeforeAnswer?.Invoke();
                Action<Stream>? handler;
                lock (_routes)
                {
                    _routes.TryGetValue(path, out handler);
                }
                if (handler != null)
                {
                    handler(stream);
                }
                else
                {
                    Respond(stream, 404, Encoding.ASCII.GetBytes("no such page"), null);
                }
                stream.Flush();
            }
            catch (Exception)
            {
                // The client went away (a time-out or a refused body); that is what some tests want.
            }
        }
    }

    private static string ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (head.Length > MaxHeadBytes || s.Read(one) == 0)
            {
                break;
            }
            head.Append((char)one[0]);
        }
        string firstLine = head.ToString().Split("\r\n")[0];
        string[] parts = firstLine.Split(' ');
        return parts.Length > 1 ? parts[1] : "";
    }
}
