using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MarblePeakRun.Tests.Platform;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers each request path with a canned behaviour,
/// written on raw sockets so a test can send exactly the headers (or the silence) it needs.
/// </summary>
internal sealed class WebTestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Stream, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebTestServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Requests seen, by path.</summary>
    public List<string> Seen { get; } = new();

    public void Route(string path, Func<Stream, Task> handler) => _routes[path] = handler;

    public void Text(string path, int status, string body, string? extraHeaders = null) =>
        Route(path, s => Respond(s, status, Encoding.UTF8.GetBytes(body), extraHeaders));

    public void Bytes(string path, byte[] body) => Route(path, s => Respond(s, 200, body, null));

    /// <summary>Accepts the request and says nothing until the server is disposed.</summary>
    public void Silent(string path) => Route(path, async _ => await _released.Task);

    /// <summary>A body of the given size with no Content-Length, ended by closing the connection.</summary>
    public void UndeclaredLength(string path, int size) => Route(path, async s =>
    {
        await Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(new byte[size]);
    });

    /// <summary>A chunked body of the given size.</summary>
    public void Chunked(string path, int size) => Route(path, async s =>
    {
        await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        int left = size;
        while (left > 0)
        {
            int n = Math.Min(left, 1000);
            await Write(s, n.ToString("x") + "\r\n");
            await s.WriteAsync(new byte[n]);
            await Write(s, "\r\n");
            left -= n;
        }
        await Write(s, "0\r\n\r\n");
    });

    /// <summary>Claims a larger body than it sends, then waits: only the declared length can fail it early.</summary>
    public void DeclaredLength(string path, long declared) => Route(path, async s =>
    {
        await Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {declared}\r\n\r\n");
        await s.WriteAsync(new byte[10]);
        await _released.Task;
    });

    public static async Task Respond(Stream s, int status, byte[] body, string? extraHeaders)
    {
        await Write(s, $"HTTP/1.1 {status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n");
        await s.WriteAsync(body);
    }

    private static Task Write(Stream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        _released.TrySetResult();
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                lock (Seen)
                {
                    Seen.Add(path);
                }
                if (_routes.TryGetValue(path, out var handler))
                {
                    await handler(stream);
                }
                else
                {
                    await Respond(stream, 404, Encoding.ASCII.GetBytes("no such page"), null);
                }
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away (a time-out or a refused body); that is what some tests want.
            }
        }
    }

    private static async Task<string> ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0)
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
