/*
 * Runs the platform's web requests against local files and a loopback test server, and checks what
 * each request shows and when. A request has two stages: a worker finishes it and turns Completed,
 * then Pump on the engine's thread publishes IsDone, Error, Text and Bytes. Most tests set up a
 * file or a server route and hand its address to Fetch, which checks both stages, then compare the
 * published result. Failures go through shared checks that want a short one-line reason and no
 * body. The last test lets a frame runner do the pumping instead, to pin down when a waiting
 * routine sees the result.
 */
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Net;

namespace MarblePeakRun.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Largest body, in bytes, that NewEngine's client accepts. The bound is inclusive: tests
    /// expect 4096 bytes to arrive and 4097 to fail, so keep both sides covered when changing it.
    /// </summary>
    private const int Limit = 4096;

    /// <summary>
    /// The random part gives each test instance its own folder, so tests running at once never
    /// delete each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mpr-web-" + Guid.NewGuid().ToString("N"));
    private readonly WebTestServer _server = new();
    private readonly List<string> _fifos = new();

    public WebRequestTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // Ends the server's waiting routes as well, since they block until its stop token is
        // cancelled.
        _server.Dispose();
        // A reader still blocked on a pipe is let go by opening its other end.
        foreach (var fifo in _fifos)
        {
            try
            {
                using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write);
            }
            catch (IOException)
            {
            }
        }
        // Comes after the pipes are released, because the pipes lie in this folder too.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The default of 10 s stays below the 30 s Fetch waits, so an unexpected time-out shows up as
    /// the request's own error rather than as "request never finished".
    /// </summary>
    private static Engine NewEngine(double timeoutSeconds = 10) => new(new EngineOptions
    {
        LogToConsole = false,
        RandomSeed = 1,
        Web = new WebOptions { Timeout = TimeSpan.FromSeconds(timeoutSeconds), MaxResponseBytes = Limit },
    });

    /// <summary>
    /// Starts a request and waits for its worker; the result must stay hidden until the engine pumps.
    /// </summary>
    private static WebRequest Fetch(Engine engine, string url)
    {
        var request = engine.Web.Get(url);
        Assert.True(SpinWait.SpinUntil(() => request.Completed, TimeSpan.FromSeconds(30)), "request never finished");
        // Nothing else pumps this engine, so these checks cannot race: the worker is finished, yet
        // the public result must still look untouched.
        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.Empty(request.Bytes);
        engine.Web.Pump();
        Assert.True(request.IsDone);
        Assert.Equal(0, engine.Web.InFlight);
        return request;
    }

    /// <summary>
    /// Control characters include line breaks, so this also proves that the error is one line. The
    /// error is passed as the message of the length check, so an overlong one is printed.
    /// </summary>
    private static void AssertShortSingleLine(string? error)
    {
        Assert.NotNull(error);
        Assert.NotEmpty(error);
        Assert.DoesNotContain(error, c => char.IsControl(c));
        Assert.True(error.Length <= 200, error);
    }

    /// <summary>
    /// A failed request must not hand over a partial or error body through Text or Bytes; the page
    /// of an HTTP error is only in ErrorPageText.
    /// </summary>
    private static void AssertFailed(WebRequest r, string expectedError)
    {
        AssertShortSingleLine(r.Error);
        Assert.Contains(expectedError, r.Error, StringComparison.Ordinal);
        Assert.Equal("", r.Text);
        Assert.Empty(r.Bytes);
    }

    private string FileUrl(string name, byte[] contents)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, contents);
        // AbsoluteUri escapes the path, so "with space.bin" is requested as "with%20space.bin" and
        // the client has to undo that.
        return new Uri(path).AbsoluteUri;
    }

    [Fact]
    public void AResultIsThereForAPumpTheMomentItShowsAsCompleted()
    {
        var engine = NewEngine();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pumped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The worker is held right where the flag turns: the pump below runs at the worst moment every time.
        engine.Web.CompletedObserver = _ =>
        {
            seen.TrySetResult();
            pumped.Task.Wait(TimeSpan.FromSeconds(30));
        };
        // The observer has to be in place before this call, as a small file can be finished almost
        // at once.
        var request = engine.Web.Get(FileUrl("Level2.tmx", Encoding.UTF8.GetBytes("<map/>")));
        // Waits for the observer's signal, not for Completed, so the pump is certain to run while
        // the worker is still held inside the observer.
        Assert.True(SpinWait.SpinUntil(() => seen.Task.IsCompleted, TimeSpan.FromSeconds(30)), "request never finished");
        engine.Web.Pump();
        // Let the worker go before the asserts; otherwise a failing one would leave it blocked for
        // up to 30 s.
        pumped.TrySetResult();
        Assert.True(request.IsDone, "a pump right after the request showed as completed found nothing to publish");
        Assert.Equal("<map/>", request.Text);
        Assert.Equal(0, engine.Web.InFlight);
    }

    [Fact]
    public void AFileAddressIsRead()
    {
        var r = Fetch(NewEngine(), FileUrl("Level1.tmx", Encoding.UTF8.GetBytes("<map width=\"3\"/>")));
        Assert.Null(r.Error);
        Assert.Equal("<map width=\"3\"/>", r.Text);
        // A file has no HTTP status, so the code stays 0 even on success.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void AFileWithSpacesAndExactlyTheLimitIsRead()
    {
        var r = Fetch(NewEngine(), FileUrl("with space.bin", new byte[Limit]));
        Assert.Null(r.Error);
        Assert.Equal(Limit, r.Bytes.Length);
    }

    [Fact]
    public void AMissingFileFailsWithEmptyText()
    {
        var r = Fetch(NewEngine(), new Uri(Path.Combine(_folder, "Level99.tmx")).AbsoluteUri);
        AssertFailed(r, "file not found");
    }

    [Fact]
    public void AFolderIsNotAFile()
    {
        AssertFailed(Fetch(NewEngine(), new Uri(_folder).AbsoluteUri), "file not found");
    }

    [Fact]
    public void AFileOverTheLimitFails()
    {
        AssertFailed(Fetch(NewEngine(), FileUrl("big.bin", new byte[Limit + 1])), "response too large");
    }

    [Fact]
    public void AnEndlessDeviceStopsAtTheLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The device never reports an end, so the request can finish this way only if the limit is
        // applied to the bytes as they are read.
        AssertFailed(Fetch(NewEngine(), "file:///dev/zero"), "response too large");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void AFileThatBlocksOnOpenStillTimesOut()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string fifo = Path.Combine(_folder, "pipe");
        // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
        // literals.
        Assert.Equal(0, mkfifo(fifo, 0x1B6));
        // Noted before the request starts, so Dispose frees the blocked reader even when an assert
        // fails.
        _fifos.Add(fifo);
        // Opening a pipe for reading blocks until a writer appears, and none does before Dispose,
        // so the time-out must complete the request.
        AssertFailed(Fetch(NewEngine(timeoutSeconds: 0.2), new Uri(fifo).AbsoluteUri), "timed out");
    }

    /// <summary>
    /// Unsupported schemes, a file address naming another host, addresses without a scheme or host,
    /// blanks and null: each must end as an ordinary failed request, not as an exception out of
    /// Get.
    /// </summary>
    public static TheoryData<string?> RefusedAddresses() => new()
    {
        "ftp://127.0.0.1/file.txt",
        "jar:file:///data/app.apk!/assets/Level1.tmx",
        "javascript:alert(1)",
        "data:text/plain,hello",
        "mailto:someone@example.com",
        "gopher://127.0.0.1/",
        "file://fileserver/share/Level1.tmx",
        "relative/Level1.tmx",
        "/etc/hostname",
        "",
        "   ",
        "http://",
        null,
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void UnsupportedAddressesFailCleanly(string? url)
    {
        var r = Fetch(NewEngine(), url!);
        // The wording may differ from row to row, so only the shape of the error is checked.
        AssertShortSingleLine(r.Error);
        Assert.Equal("", r.Text);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void HttpTextArrives()
    {
        _server.Text("/gameserver/ih_active.txt", 200, "true");
        var r = Fetch(NewEngine(), _server.BaseUrl + "/gameserver/ih_active.txt");
        Assert.Null(r.Error);
        Assert.Equal("true", r.Text);
        Assert.Equal(200, r.ResponseCode);
    }

    [Fact]
    public void AByteOrderMarkIsNotPartOfTheText()
    {
        _server.Bytes("/bom.txt", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'t', (byte)'r', (byte)'u', (byte)'e' });
        var r = Fetch(NewEngine(), _server.BaseUrl + "/bom.txt");
        Assert.Equal("true", r.Text);
        // Only Text drops the mark; Bytes keeps all 7, three for the mark and four for "true".
        Assert.Equal(7, r.Bytes.Length);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusFailsWithItsCode(int status)
    {
        _server.Text("/page", status, "<html>error page</html>");
        var r = Fetch(NewEngine(), _server.BaseUrl + "/page");
        AssertFailed(r, $"HTTP {status}");
        Assert.Equal(status, r.ResponseCode);
        Assert.True(r.IsHttpError);
        Assert.Equal("<html>error page</html>", r.ErrorPageText);
    }

    [Fact]
    public void AnErrorPageOverTheLimitIsATransportFailure()
    {
        _server.Text("/big-error", 404, new string('x', Limit + 1));
        var r = Fetch(NewEngine(), _server.BaseUrl + "/big-error");
        // The size limit covers error pages too and wins over the status: a 404 with 4097 bytes no
        // longer counts as an HTTP error.
        AssertFailed(r, "response too large");
        Assert.False(r.IsHttpError);
        Assert.Equal("", r.ErrorPageText);
    }

    [Fact]
    public void ARedirectToAFileIsNotFollowed()
    {
        string secret = FileUrl("secret.txt", Encoding.UTF8.GetBytes("secret"));
        // Extra headers must end in their own line break, because Respond adds just the blank line
        // that closes the head.
        _server.Text("/jump", 302, "", $"Location: {secret}\r\n");
        var r = Fetch(NewEngine(), _server.BaseUrl + "/jump");
        // Refused either as an unfollowed status or as an address the client will not take.
        AssertShortSingleLine(r.Error);
        Assert.Empty(r.Bytes);
        // The word is in both the file's name and its contents, so this catches a leak of either
        // into the error.
        Assert.DoesNotContain("secret", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ARedirectWithinTheServerIsFollowed()
    {
        _server.Text("/old", 301, "", "Location: /new\r\n");
        _server.Text("/new", 200, "moved here");
        Assert.Equal("moved here", Fetch(NewEngine(), _server.BaseUrl + "/old").Text);
    }

    [Fact]
    public void ASilentServerTimesOut()
    {
        _server.Silent("/slow");
        var r = Fetch(NewEngine(timeoutSeconds: 0.2), _server.BaseUrl + "/slow");
        AssertFailed(r, "timed out");
    }

    [Fact]
    public void ADeclaredLengthOverTheLimitFailsWithoutWaitingForTheBody()
    {
        // The server then waits for ever, so only the header check can end this before the time-out.
        _server.DeclaredLength("/huge", 10L * 1024 * 1024 * 1024);
        // 60 s is longer than Fetch's own wait, so a client that sat waiting for the body would
        // fail there as never finished.
        var r = Fetch(NewEngine(timeoutSeconds: 60), _server.BaseUrl + "/huge");
        AssertFailed(r, "response too large");
    }

    [Theory]
    [InlineData("/undeclared", false)]
    [InlineData("/chunked", true)]
    public void ABodyOverTheLimitWithoutALengthFails(string path, bool chunked)
    {
        // Neither form carries a Content-Length, so the client has to count what arrives: 16384
        // bytes here, four times the limit.
        if (chunked)
        {
            _server.Chunked(path, Limit * 4);
        }
        else
        {
            _server.UndeclaredLength(path, Limit * 4);
        }
        AssertFailed(Fetch(NewEngine(), _server.BaseUrl + path), "response too large");
    }

    [Theory]
    [InlineData("/undeclared-ok", false)]
    [InlineData("/chunked-ok", true)]
    public void ABodyAtTheLimitWithoutALengthArrives(string path, bool chunked)
    {
        if (chunked)
        {
            // Sent as four chunks of 1000 bytes and one of 96; the sizes and line breaks around
            // them must not count towards the limit.
            _server.Chunked(path, Limit);
        }
        else
        {
            _server.UndeclaredLength(path, Limit);
        }
        var r = Fetch(NewEngine(), _server.BaseUrl + path);
        Assert.Null(r.Error);
        Assert.Equal(Limit, r.Bytes.Length);
    }

    [Fact]
    public void ARefusedConnectionFailsWithAShortReason()
    {
        // Port 0 lets the system pick a free port; once the probe stops, nothing listens there and
        // the connection is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Fetch(NewEngine(), $"http://127.0.0.1:{port}/x");
        AssertFailed(r, "connection failed");
        Assert.Equal(0, r.ResponseCode);
    }

    private sealed class Waiter : Behaviour
    {
        public string Url { get; set; } = "";

        public List<string> Seen { get; } = new();

        public WebRequest? Request { get; private set; }

        protected override void Start() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            var r = Engine.Web.Get(Url);
            Request = r;
            yield return new WaitUntil(() => r.IsDone);
            // Runs in the frame where the wait first finds IsDone true, so Seen records when a
            // routine gets the result.
            Seen.Add(r.Text);
        }
    }

    [Fact]
    public void AResultAppearsOnlyAtTheStartOfAFrame()
    {
        _server.Text("/t", 200, "hi");
        var engine = NewEngine();
        var runner = new HeadlessRunner(engine);
        var waiter = engine.CreateObject("waiter").AddComponent<Waiter>();
        // Set before the first step, since that step runs Start, which reads Url for the request.
        waiter.Url = _server.BaseUrl + "/t";
        runner.Step();
        var request = waiter.Request!;
        // However long ago the worker finished, nothing is published between frames.
        Assert.True(SpinWait.SpinUntil(() => request.Completed, TimeSpan.FromSeconds(30)));
        Assert.False(request.IsDone);
        Assert.Empty(waiter.Seen);
        // A finished but unpublished request still counts as in flight.
        Assert.Equal(1, engine.Web.InFlight);
        // One step both publishes the result and resumes the routine, so the pump has to come
        // before the routines within a frame.
        runner.Step();
        Assert.Equal(new[] { "hi" }, waiter.Seen);
        Assert.Equal(0, engine.Web.InFlight);
    }
}
