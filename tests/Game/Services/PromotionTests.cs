using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Net;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Platform;

namespace MarblePeakRun.Tests.Game.Services;

/// <summary>The promotion box against a real HTTP server on this machine, one case per way the server can answer.</summary>
public sealed class PromotionTests : IDisposable
{
    private const string Folder = "/gameserver/MarblePeakRun/";
    private const string GameUrl = "https://cloudhopper.example.com/play";
    private const string Title = "Cloud Hopper";

    /// <summary>Frames a visit has run so far; the server holds each answer until a few more have run.</summary>
    private int _frames;

    /// <summary>Set when an answer waited for frames that never came: a frame was waiting for the network.</summary>
    private volatile bool _framesStalled;

    /// <summary>
    /// xUnit creates the class anew for each test case, so routes and the list of seen requests
    /// start empty, and Dispose ends the server with its case.
    /// </summary>
    private readonly WebTestServer _server = new();

    public PromotionTests() => _server.BeforeAnswer = HoldUntilFramesRun;

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Each answer is held until the game has run <see cref="FramesPerAnswer"/> more frames. A game
    /// that went on drawing while it waited gets there at once, whatever the machine's load; a game
    /// whose frame waited for the answer never does, and the answer goes out after a long wait marked
    /// as stalled (which counts frames, not milliseconds, so a busy machine cannot fail it).
    /// </summary>
    private void HoldUntilFramesRun()
    {
        int start = Volatile.Read(ref _frames);
        var waited = Stopwatch.StartNew();
        while (Volatile.Read(ref _frames) < start + FramesPerAnswer)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(15) || _server.WaitForStop(TimeSpan.FromMilliseconds(1)))
            {
                _framesStalled = true;
                return;
            }
        }
    }

    private const int FramesPerAnswer = 3;

    /// <summary>
    /// Records the addresses it is asked to open instead of launching anything, so a test can tell
    /// one opening from none.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();

        public void Open(Uri address) => Opened.Add(address);
    }

    private sealed record Run(Engine Engine, IH_manager Manager, SceneObject Box, UIText TitleText, UIRawImage Icon, Opener Opener, List<string> Lines, int FramesInFlight);

    /// <summary>A PNG whose header says width x height; the pixel data is only there when asked for.</summary>
    internal static byte[] Png(int width, int height, bool withPixels = true) =>
        Png(width, height, withPixels ? (width * 3 + 1) * height : 64);

    /// <summary>An RGB PNG whose header says width x height and whose data unpacks to <paramref name="rawBytes"/> bytes.</summary>
    internal static byte[] Png(int width, int height, int rawBytes)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 2; // RGB
        PngBytes.Chunk(ms, "IHDR", ihdr);
        var raw = new byte[rawBytes];
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zs.Write(raw);
        }
        PngBytes.Chunk(ms, "IDAT", z.ToArray());
        PngBytes.Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Lays out the four files with good answers. Call it before registering a bad answer for one
    /// of them, since the tests count on the later registration for a path being the one served.
    /// </summary>
    private void ServeAll(string active = "true")
    {
        _server.Text(Folder + "ih_active.txt", 200, active);
        _server.Text(Folder + "ih_url.txt", 200, GameUrl);
        _server.Text(Folder + "ih_title.txt", 200, Title);
        _server.Bytes(Folder + "ih_icon.png", Png(24, 16));
    }

    /// <summary>
    /// The "Promotion icon not shown" message matches neither prefix, so it stays out of Run.Lines
    /// and is checked against the whole log.
    /// </summary>
    private static bool IsPromotionLine(string line) => line.StartsWith("IH ", StringComparison.Ordinal) || line.StartsWith("Download", StringComparison.Ordinal);

    /// <summary>
    /// Runs a home screen with the promotion box at wall-clock pace until the chain has settled:
    /// nothing in flight and no new promotion line for a quarter of a second.
    /// </summary>
    private Run Play(string server, double timeoutSeconds = 10) => Visit(NewEngine(server, timeoutSeconds), timeoutSeconds);

    private static Engine NewEngine(string server, double timeoutSeconds = 10) => new(new EngineOptions
    {
        ContentRoot = ShippedContent.Root,
        Store = new MemoryIntStore(),
        LogToConsole = false,
        RandomSeed = 1,
        UrlOpener = new Opener(),
        Web = new WebOptions { Timeout = TimeSpan.FromSeconds(timeoutSeconds), MaxResponseBytes = 1024 * 1024 },
        ConfigOverrides = new Dictionary<string, string> { ["promoServer"] = server },
    });

    /// <summary>One visit to a screen with the promotion box; the lines are those this visit wrote.</summary>
    private Run Visit(Engine engine, double timeoutSeconds = 10)
    {
        var opener = (Opener)engine.Options.UrlOpener!;
        int linesBefore = engine.Log.Recent.Count;
        var box = engine.CreateObject("Promo");
        var title = engine.CreateObject("Title", box.Transform).AddComponent<UIText>();
        var icon = engine.CreateObject("Icon", box.Transform).AddComponent<UIRawImage>();
        var manager = engine.CreateObject("IH").AddComponent(new IH_manager
        {
            IH_ADS_object = box,
            IH_ADS_title = title,
            IH_ADS_icon = icon,
        });

        int framesInFlight = 0;
        var clock = Stopwatch.StartNew();
        var quietSince = clock.Elapsed;
        int seen = 0;
        bool settled = false;
        while (!settled && clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds + 20))
        {
            engine.Frame(1f / 60f);
            Interlocked.Increment(ref _frames);
            if (engine.Web.InFlight > 0)
            {
                framesInFlight++;
            }
            int now = engine.Log.Recent.Skip(linesBefore).Count(IsPromotionLine);
            if (now != seen)
            {
                seen = now;
                quietSince = clock.Elapsed;
            }
            settled = engine.Web.InFlight == 0 && engine.Routines.Count == 0 && clock.Elapsed - quietSince > TimeSpan.FromSeconds(0.25);
            if (!settled)
            {
                Thread.Sleep(2);
            }
        }
        Assert.True(settled, $"the promotion chain had not settled after {clock.Elapsed.TotalSeconds:F0} s: {engine.Web.InFlight} requests in flight, {engine.Routines.Count} routines");
        var lines = engine.Log.Recent.Skip(linesBefore).Where(IsPromotionLine).ToList();
        return new Run(engine, (IH_manager)manager, box, title, icon, opener, lines, framesInFlight);
    }

    private void AssertNeverBlocked(Run run)
    {
        // Every answer was held for a few frames, so a game that never waits for the network ran
        // frames while its requests were out; one whose frame waited ran none, and stalled the hold.
        Assert.False(_framesStalled, "an answer was held for frames that never ran: a frame waited for the network");
        Assert.True(run.FramesInFlight >= FramesPerAnswer, $"only {run.FramesInFlight} frames ran while requests were out");
    }

    [Fact]
    public void AllFourFilesShowTheBoxAndATapOpensTheAddress()
    {
        ServeAll();
        var run = Play(_server.BaseUrl);
        Assert.Equal(new[]
        {
            "IH active text =========== true",
            "IH ADS url =========== " + GameUrl,
            "IH ADS title =========== " + Title,
            "Download succes",
        }, run.Lines);
        Assert.True(run.Box.ActiveSelf);
        Assert.Equal(Title, run.TitleText.Text);
        // 24 x 16 is the size ServeAll serves, which tells the decoded picture from the 1 x 1
        // placeholder.
        Assert.Equal((24, 16), (run.Icon.Texture!.Width, run.Icon.Texture.Height));
        Assert.Equal(GameUrl, run.Manager.IH_ADS_url);
        AssertNeverBlocked(run);

        run.Manager.OnClickIcon();
        Assert.Equal(new Uri(GameUrl), Assert.Single(run.Opener.Opened));
        Assert.Contains("uzklikoja!!!!!", run.Engine.Log.Recent);
    }

    /// <summary>
    /// The columns are the missing file, the expected lines, whether the box shows and the title
    /// text. In the icon row the title is already set while the box stays hidden, because the box
    /// is shown only once the icon request has succeeded.
    /// </summary>
    public static TheoryData<string, string[], bool, string> MissingFiles => new()
    {
        // The error page of the on/off file is not "true": the chain stops there.
        { "ih_active.txt", new[] { "IH active text =========== no such page" }, false, "" },
        // An error page in place of the url or title is used as text.
        { "ih_url.txt", new[] { "IH active text =========== true", "IH ADS url =========== no such page", "IH ADS title =========== " + Title, "Download succes" }, true, Title },
        { "ih_title.txt", new[] { "IH active text =========== true", "IH ADS url =========== " + GameUrl, "IH ADS title =========== no such page", "Download succes" }, true, "no such page" },
        // The icon is the one file where an error status is a failure.
        { "ih_icon.png", new[] { "IH active text =========== true", "IH ADS url =========== " + GameUrl, "IH ADS title =========== " + Title, "Download ICON failed" }, false, Title },
    };

    [Theory]
    [MemberData(nameof(MissingFiles))]
    public void AMissingFileEndsAsItsStepSays(string missing, string[] lines, bool shown, string title)
    {
        ServeAll();
        // Replaces one good answer by a 404 whose body is the very text that turns up in the
        // expected lines.
        _server.Text(Folder + missing, 404, "no such page");
        var run = Play(_server.BaseUrl);
        Assert.Equal(lines, run.Lines);
        Assert.Equal(shown, run.Box.ActiveSelf);
        Assert.Equal(title, run.TitleText.Text);
    }

    /// <summary>
    /// A trailing line break, a capital letter and a leading space all count as off: the word is
    /// compared without trimming or ignoring case.
    /// </summary>
    [Theory]
    [InlineData("true\n")]
    [InlineData("True")]
    [InlineData(" true")]
    public void OnlyTheExactWordSwitchesThePromotionOn(string active)
    {
        ServeAll(active);
        var run = Play(_server.BaseUrl);
        // The log shows a line break as a space, so the expected line is changed the same way.
        Assert.Equal(new[] { "IH active text =========== " + active.Replace('\n', ' ') }, run.Lines);
        Assert.False(run.Box.ActiveSelf);
        // Being off also means the later files are not requested, not merely that the box stays
        // hidden.
        Assert.DoesNotContain(Folder + "ih_url.txt", _server.Seen);
    }

    /// <summary>
    /// The address is kept exactly as received and the box still shows; it is at the tap that the
    /// address is refused.
    /// </summary>
    [Fact]
    public void ALineBreakAfterTheAddressStaysAndSuchAnAddressIsNeverOpened()
    {
        ServeAll();
        _server.Text(Folder + "ih_url.txt", 200, GameUrl + "\n");
        var run = Play(_server.BaseUrl);
        Assert.Equal(GameUrl + "\n", run.Manager.IH_ADS_url);
        Assert.True(run.Box.ActiveSelf);
        run.Manager.OnClickIcon();
        Assert.Empty(run.Opener.Opened);
    }

    [Fact]
    public void TheChainEndsAsUsualWhileEveryPoolThreadIsBusy()
    {
        ServeAll();
        // Work that blocks pool threads queued ahead of the requests, as a loaded test run does.
        var release = new CancellationTokenSource();
        for (int i = 0; i < 2 * Environment.ProcessorCount; i++)
        {
            ThreadPool.QueueUserWorkItem(static t => ((CancellationToken)t!).WaitHandle.WaitOne(TimeSpan.FromSeconds(30)), release.Token);
        }
        try
        {
            var run = Play(_server.BaseUrl, timeoutSeconds: 3);
            Assert.Equal(new[]
            {
                "IH active text =========== true",
                "IH ADS url =========== " + GameUrl,
                "IH ADS title =========== " + Title,
                "Download succes",
            }, run.Lines);
        }
        finally
        {
            // Not disposed: a blocked item that has not started yet still reads its token.
            release.Cancel();
        }
    }

    /// <summary>
    /// As with the line break, a file address does not stop the box from showing. The scheme
    /// matters only when OnClickIcon is about to open it.
    /// </summary>
    [Fact]
    public void OnlyWebAddressesAreOpened()
    {
        ServeAll();
        _server.Text(Folder + "ih_url.txt", 200, "file:///etc/passwd");
        var run = Play(_server.BaseUrl);
        Assert.True(run.Box.ActiveSelf);
        run.Manager.OnClickIcon();
        Assert.Empty(run.Opener.Opened);
    }

    /// <summary>
    /// The cut icon keeps 40 bytes: 8 of signature, 25 of the IHDR chunk and 7 of the next chunk,
    /// so the size can be read but the pixels cannot.
    /// </summary>
    public static TheoryData<string, byte[]> BadIcons => new()
    {
        { "text", Encoding.UTF8.GetBytes("<html>not a picture</html>") },
        { "cut short", Png(24, 16).AsSpan(0, 40).ToArray() },
        // A small file whose header claims 1.6 billion pixels must not be unpacked.
        { "huge", Png(40_000, 40_000, withPixels: false) },
    };

    [Theory]
    [MemberData(nameof(BadIcons))]
    public void AnIconThatCannotBeShownStillShowsTheBoxWithItsPlaceholder(string name, byte[] icon)
    {
        ServeAll();
        _server.Bytes(Folder + "ih_icon.png", icon);
        var run = Play(_server.BaseUrl);
        Assert.True(run.Box.ActiveSelf, name);
        // The download itself worked, so the chain ends as a success; the unreadable picture is
        // reported on a separate line.
        Assert.Equal("Download succes", run.Lines[^1]);
        Assert.Equal((1, 1), (run.Icon.Texture!.Width, run.Icon.Texture.Height));
        if (name == "huge")
        {
            Assert.Contains("Promotion icon not shown: picture too large (40000 x 40000)", run.Engine.Log.Recent);
        }
        Assert.Contains(run.Engine.Log.Recent, l => l.StartsWith("Promotion icon not shown: ", StringComparison.Ordinal));
        AssertNeverBlocked(run);
    }

    /// <summary>Tiny on the wire, 4 MB unpacked, for a picture of 2 x 2 pixels (which needs 14 bytes).</summary>
    [Fact]
    public void AnIconWhoseDataOutgrowsItsHeaderIsRefusedOnceAndNotUnpackedOnTheNextVisit()
    {
        ServeAll();
        var bomb = Png(2, 2, 4 * 1024 * 1024);
        Assert.True(bomb.Length < 64 * 1024, $"the picture is {bomb.Length} bytes");
        _server.Bytes(Folder + "ih_icon.png", bomb);
        var engine = NewEngine(_server.BaseUrl);
        const string Refusal = "Promotion icon not shown: picture data larger than its 2 x 2 pixels";

        var first = Visit(engine);
        Assert.True(first.Box.ActiveSelf);
        Assert.Equal((1, 1), (first.Icon.Texture!.Width, first.Icon.Texture.Height));
        Assert.Single(engine.Log.Recent, l => l == Refusal);

        // The next visit to the screen fetches the files again, gets the same picture and leaves it be.
        engine.Destroy(first.Manager.GameObject);
        engine.Destroy(first.Box);
        new MarblePeakRun.Platform.Hosting.HeadlessRunner(engine).Step();
        var second = Visit(engine);
        Assert.Equal("Download succes", second.Lines[^1]);
        Assert.True(second.Box.ActiveSelf);
        Assert.Equal((1, 1), (second.Icon.Texture!.Width, second.Icon.Texture.Height));
        Assert.Single(engine.Log.Recent, l => l.StartsWith("Promotion icon not shown: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIconWhoseDataFitsItsHeaderIsShown()
    {
        ServeAll();
        _server.Bytes(Folder + "ih_icon.png", Png(2, 2, 2 * (2 * 3 + 1)));
        var run = Play(_server.BaseUrl);
        Assert.Equal((2, 2), (run.Icon.Texture!.Width, run.Icon.Texture.Height));
        Assert.DoesNotContain(run.Engine.Log.Recent, l => l.StartsWith("Promotion icon not shown: ", StringComparison.Ordinal));
    }

    private static string Filler(int length)
    {
        var sb = new StringBuilder(length);
        while (sb.Length < length)
        {
            sb.Append("Cloud Hopper ");
        }
        return sb.ToString(0, length);
    }

    public static TheoryData<string, int, string> LongTitles => new()
    {
        // name, title length, how the title step ends
        { "as long as the box allows", IH_manager.MaxTitleLength, "shown" },
        { "20 KB", 20 * 1024, "cut" },
        { "a character pair across the cut", 20 * 1024, "cut" },
        { "over the title file's limit", IH_manager.MaxTitleBytes + 1, "refused" },
    };

    [Theory]
    [MemberData(nameof(LongTitles))]
    public void ALongTitleIsCutToWhatTheBoxShows(string name, int length, string outcome)
    {
        string title = Filler(length);
        if (name == "a character pair across the cut")
        {
            // U+1F3D4 (a snow-capped mountain) takes two UTF-16 characters, the first of them the last one kept.
            title = title[..(IH_manager.MaxTitleLength - 1)] + "🏔" + title[(IH_manager.MaxTitleLength + 1)..];
        }
        ServeAll();
        _server.Text(Folder + "ih_title.txt", 200, title);
        var run = Play(_server.BaseUrl);
        switch (outcome)
        {
            case "shown":
                Assert.Equal(title, run.TitleText.Text);
                break;
            case "cut":
                string kept = title[..IH_manager.MaxTitleLength];
                if (char.IsHighSurrogate(kept[^1]))
                {
                    kept = kept[..^1];
                }
                Assert.Equal(kept + "...", run.TitleText.Text);
                Assert.Contains("IH ADS title =========== " + kept + "...", run.Lines);
                Assert.True(run.Box.ActiveSelf, name);
                break;
            default:
                Assert.Equal("IH ADS title error ======= response too large", run.Lines[^1]);
                Assert.False(run.Box.ActiveSelf, name);
                break;
        }
    }

    public static TheoryData<string, int, int, string> LongTextFiles => new()
    {
        // file, status, length, the line its step ends with
        { "ih_active.txt", 200, IH_manager.MaxActiveBytes, "IH active text =========== " + Filler(IH_manager.MaxLoggedLength) + "..." },
        { "ih_active.txt", 200, 900 * 1024, "IH active error ======= response too large" },
        { "ih_active.txt", 404, 900 * 1024, "IH active error ======= response too large" },
        { "ih_url.txt", 200, IH_manager.MaxUrlBytes, "IH ADS url =========== " + Filler(IH_manager.MaxLoggedLength) + "..." },
        { "ih_url.txt", 200, IH_manager.MaxUrlBytes + 1, "IH ADS url error ======= response too large" },
    };

    /// <summary>Only what a file's use needs is read, and a log line holds the start of a text.</summary>
    [Theory]
    [MemberData(nameof(LongTextFiles))]
    public void ALongTextFileIsReadAndLoggedOnlyAsFarAsItsUseNeeds(string file, int status, int length, string lastLine)
    {
        ServeAll();
        _server.Text(Folder + file, status, Filler(length));
        var run = Play(_server.BaseUrl);
        Assert.Contains(lastLine, run.Lines);
        Assert.All(run.Engine.Log.Recent, l => Assert.True(l.Length < 400, $"a log line of {l.Length} characters"));
    }

    /// <summary>
    /// The title answers with 50 MiB against the 1 MiB limit set in Play. Unlike an error status,
    /// this counts as a failed request, so the chain ends there and the icon is not fetched.
    /// </summary>
    [Fact]
    public void ABodyOverTheSizeLimitIsAFailure()
    {
        ServeAll();
        _server.UndeclaredLength(Folder + "ih_title.txt", 50 * 1024 * 1024);
        var run = Play(_server.BaseUrl);
        Assert.Equal(new[]
        {
            "IH active text =========== true",
            "IH ADS url =========== " + GameUrl,
            "IH ADS title error ======= response too large",
        }, run.Lines);
        Assert.False(run.Box.ActiveSelf);
        AssertNeverBlocked(run);
    }

    [Fact]
    public void AServerSendingOneByteASecondRunsIntoTheTimeOut()
    {
        ServeAll();
        _server.Route(Folder + "ih_active.txt", s =>
        {
            s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"));
            for (int i = 0; i < 100 && !_server.WaitForStop(TimeSpan.Zero); i++)
            {
                s.Write(new[] { (byte)'t' });
                s.Flush();
                _server.WaitForStop(TimeSpan.FromSeconds(1));
            }
        });
        var run = Play(_server.BaseUrl, timeoutSeconds: 2);
        Assert.Equal(new[] { "IH active error ======= timed out" }, run.Lines);
        Assert.False(run.Box.ActiveSelf);
        AssertNeverBlocked(run);
    }

    [Fact]
    public void NoServerLogsOneLineAndLeavesTheBoxHidden()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a port
        // number on which nobody answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var run = Play($"http://127.0.0.1:{port}");
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("IH active error ======= connection failed", line, StringComparison.Ordinal);
        Assert.False(run.Box.ActiveSelf);
    }

    /// <summary>
    /// The test server is running but its address is not handed to Play, so an empty Seen list and
    /// an empty log show that the chain did not start.
    /// </summary>
    [Fact]
    public void NoServerSetMeansNoRequests()
    {
        var run = Play("");
        Assert.Empty(run.Lines);
        Assert.False(run.Box.ActiveSelf);
        Assert.Empty(_server.Seen);
    }

    /// <summary>
    /// An unknown member such as Other is ignored, and text that is not JSON gives null instead of
    /// an exception.
    /// </summary>
    [Fact]
    public void ItemsAreReadFromJson()
    {
        var item = IH_item.CreateFromJSON("""{"Status":"on","Title":"Cloud Hopper","Icon_url":"https://a.example/i.png","Url":"https://a.example/","Other":1}""");
        Assert.NotNull(item);
        Assert.Equal(("on", "Cloud Hopper", "https://a.example/i.png", "https://a.example/"), (item.Status, item.Title, item.Icon_url, item.Url));
        Assert.Null(IH_item.CreateFromJSON("not json"));
    }
}
