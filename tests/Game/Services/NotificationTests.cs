/*
 * Follows a notification from a JSON file dropped in a folder to coins in the store.
 * `FolderPushService` scans the folder and hands what it reads to `PushNotificationsManager`,
 * which shows a notice and pays the bonus when that notice is opened. Most tests call `Start` for
 * an engine with one manager, `Drop` a file and `RunScan`, then look at the log, the balance, the
 * notice and where the file has gone. The folder is the state that engines share, so a test can
 * start several on it to play successive runs of the game.
 */
using System.Text;
using System.Text.Json.Nodes;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game.Services;

public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the new GUID gives every
    /// case a folder of its own and cases cannot see each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mpr-push-" + Guid.NewGuid().ToString("N"));

    public NotificationTests()
    {
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// xUnit calls this after each case. The delete has to be recursive because the service makes
    /// subfolders for handled and rejected files.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// What a test needs to reach after `Start`. `Push` is included so that tests can replace the
    /// service's clock and its way of opening files.
    /// </summary>
    private sealed record Setup(Engine Engine, HeadlessRunner Runner, PushNotificationsManager Manager, UIText CoinText, MemoryIntStore Store, FolderPushService Push);

    /// <summary>
    /// Builds an engine with a balance, a coin text and the manager, then runs one frame so that
    /// the components have started before a test acts. The balance is stored first, so it is in
    /// place before anything can read it.
    /// </summary>
    private Setup Start(int coins = 0, Dictionary<string, string>? overrides = null)
    {
        var store = new MemoryIntStore();
        store.SetInt("Coin", coins);
        // The engine makes the service itself through the `Push` factory, so the lambda keeps a
        // reference on the way. The factory must have run by the end of the first frame, as the
        // `push!` in the return relies on it.
        FolderPushService? push = null;
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = ShippedContent.Root,
            Store = store,
            LogToConsole = false,
            RandomSeed = 1,
            Push = e => push = new FolderPushService(_folder, e.Log),
            ConfigOverrides = overrides ?? new Dictionary<string, string>(),
        });
        var text = engine.CreateObject("Coins").AddComponent<UIText>();
        // The text is set in the initialiser, before the component joins the object, so the
        // manager has it from its first callback on.
        var manager = (PushNotificationsManager)engine.CreateObject("Push").AddComponent(new PushNotificationsManager { coinTxt = text });
        var runner = new HeadlessRunner(engine);
        runner.Step();
        return new Setup(engine, runner, manager, text, store, push!);
    }

    /// <summary>
    /// A null value still gives an object with the key "bonuscoins" in it, which is a different
    /// case from a notification without additional data. A `JsonNode` can have only one parent, so
    /// the value passed in must not already belong to another object.
    /// </summary>
    private static PushNotification WithBonus(JsonNode? value) =>
        new("Coins for you", "Notification", new JsonObject { ["bonuscoins"] = value });

    /// <summary>
    /// Each row holds the balance before, the bonus and the balance after. Signs and surrounding
    /// spaces are accepted, so " +7 " turns 50 into 57, while text that is no 32-bit whole number
    /// pays nothing: "2147483648" is one past the largest. The property builds new nodes each time
    /// it is read, which `WithBonus` needs.
    /// </summary>
    public static TheoryData<int, JsonNode?, int> Bonuses => new()
    {
        { 50, JsonValue.Create("100"), 150 },
        { 50, JsonValue.Create(" +7 "), 57 },
        { 50, JsonValue.Create("-20"), 30 },
        { 50, JsonValue.Create("abc"), 50 },
        { 50, JsonValue.Create(""), 50 },
        { 50, JsonValue.Create("12.5"), 50 },
        { 50, JsonValue.Create("2147483648"), 50 },
        // Only a text value counts, not a number.
        { 50, JsonValue.Create(100), 50 },
        { 50, null, 50 },
        // A sum past the 32-bit range stops at its end instead of wrapping round.
        { int.MaxValue - 10, JsonValue.Create("100"), int.MaxValue },
        { int.MinValue + 5, JsonValue.Create("-100"), int.MinValue },
        { 2_000_000_000, JsonValue.Create("2147483647"), int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void AnOpenedBonusAddsToTheBalance(int before, JsonNode? value, int after)
    {
        var s = Start(before);
        s.Manager.HandleNotificationOpened(new PushOpenedResult(WithBonus(value), null));
        Assert.Equal(after, s.Store.GetInt("Coin"));
        // The coin text is written only when the balance changes; in the other rows it must still
        // be empty, as `Start` left it.
        if (after != before)
        {
            Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), s.CoinText.Text);
        }
        else
        {
            Assert.Equal("", s.CoinText.Text);
        }
    }

    [Fact]
    public void EveryOpeningPaysAndReceivingPaysNothing()
    {
        // The manager does not remember what it has paid: opening the same notification twice
        // gives 50 + 100 + 100 = 250. That a dropped file pays only once comes from the service
        // moving it away, which a later test checks.
        var s = Start(50);
        var n = WithBonus(JsonValue.Create("100"));
        s.Manager.HandleNotificationReceived(n);
        Assert.Equal(50, s.Store.GetInt("Coin"));
        s.Manager.HandleNotificationOpened(new PushOpenedResult(n, null));
        s.Manager.HandleNotificationOpened(new PushOpenedResult(n, null));
        Assert.Equal(250, s.Store.GetInt("Coin"));
        Assert.Equal("100", PushNotificationsManager.bonusCoins);
    }

    [Fact]
    public void WithoutAdditionalDataBothHandlersSaySoAndNothingChanges()
    {
        var s = Start(50);
        // Here the additional data itself is null, not an object with an empty bonus, and each
        // handler must log that under its own name.
        var n = new PushNotification("Hello", "Notification", null);
        s.Manager.HandleNotificationReceived(n);
        s.Manager.HandleNotificationOpened(new PushOpenedResult(n, null));
        Assert.Contains("[HandleNotificationReceived] Additional Data == null", s.Engine.Log.Recent);
        Assert.Contains("[HandleNotificationOpened] Additional Data == null", s.Engine.Log.Recent);
        Assert.Equal(50, s.Store.GetInt("Coin"));
    }

    /// <summary>A file written a while ago: a fresh one waits for a later scan.</summary>
    private void Drop(string name, string json)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, json);
        // Has to follow the write, which would set the time back to now.
        Age(path);
    }

    /// <summary>
    /// Five seconds is well past the time for which the service leaves a changed file alone, so the
    /// next scan reads it.
    /// </summary>
    private static void Age(string path) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-5));

    /// <summary>
    /// One whole interval of frames contains a scan wherever the count stood before, so a second
    /// call gives a second scan.
    /// </summary>
    private static void RunScan(Setup s) => s.Runner.Step(FolderPushService.ScanIntervalFrames);

    /// <summary>
    /// The notice's words are readable on its paper and, like its button, stay inside the frame
    /// (5 of the panel art's 96 columns on each side) without running into each other.
    /// </summary>
    [Fact]
    public void TheNoticeIsDarkOnItsPaperAndEverythingStaysInsideItsFrame()
    {
        var s = Start();
        Drop("gift.json", """{"body": "A gift from the peak: 100 coins for you!", "displayType": "Notification"}""");
        RunScan(s);
        var notice = s.Engine.Find("Notice")!;
        var (panelMin, panelMax) = notice.GetComponent<UIImage>()!.Rect;
        // The frame's thickness scales with the panel: one drawn 480 wide would have a frame of
        // 480 * 5 / 96 = 25.
        float frame = (panelMax.X - panelMin.X) * 5f / 96f;
        var body = notice.Transform.Find("Body")!.GameObject.GetComponent<UIText>()!;
        var (bodyMin, bodyMax) = body.Rect;
        var (buttonMin, buttonMax) = notice.Transform.Find("Open")!.GameObject.GetComponent<UIImage>()!.Rect;

        // A sum below 1 over three channels means an average below a third, which is dark against
        // the light paper whatever the hue.
        Assert.True(body.Color.R + body.Color.G + body.Color.B < 1f, $"body ink {body.Color} on cream paper");
        Assert.True(bodyMin.X >= panelMin.X + frame, $"words start at {bodyMin.X}, the frame ends at {panelMin.X + frame}");
        // The words stand to the left of the button, so comparing these two edges is enough to
        // show that they do not run into each other.
        Assert.True(bodyMax.X < buttonMin.X, $"words end at {bodyMax.X}, the button starts at {buttonMin.X}");
        Assert.True(buttonMax.X <= panelMax.X - frame, $"button ends at {buttonMax.X}, the frame starts at {panelMax.X - frame}");
    }

    [Fact]
    public void ADroppedFileBecomesANoticeThatPaysOnceOpened()
    {
        var s = Start(50);
        Drop("gift.json", """{"body": "A gift from the peak", "displayType": "Notification", "additionalData": {"bonuscoins": "100"}}""");
        RunScan(s);

        Assert.Contains("""[HandleNotificationReceived] message A gift from the peak, additionalData: {"bonuscoins":"100"}""", s.Engine.Log.Recent);
        Assert.Contains("displayType: Notification", s.Engine.Log.Recent);
        // Kept where it is until it is opened: quitting now loses nothing.
        Assert.True(File.Exists(Path.Combine(_folder, "gift.json")));
        // Receiving only announces the bonus. The balance stays at 50 until the click below makes
        // it 150, and the file moves to the handled folder only then.
        Assert.Equal(50, s.Store.GetInt("Coin"));
        var notice = s.Engine.Find("Notice");
        Assert.NotNull(notice);
        Assert.Contains(notice.GetComponentsInChildren<UIText>(), t => t.Text == "A gift from the peak");

        // The notice's button, as a click would press it.
        notice.GetComponentsInChildren<UIButton>().Single(b => b.GameObject.Name == "Open").Click();
        s.Runner.Step();
        Assert.Equal(150, s.Store.GetInt("Coin"));
        Assert.Equal("150", s.CoinText.Text);
        Assert.Null(s.Engine.Find("Notice"));
        Assert.False(File.Exists(Path.Combine(_folder, "gift.json")));
        Assert.True(File.Exists(Path.Combine(_folder, FolderPushService.HandledFolder, "gift.json")));

        // Handled once: the moved file is never read again.
        RunScan(s);
        RunScan(s);
        Assert.Single(s.Engine.Log.Recent, l => l.StartsWith("[HandleNotificationReceived] message", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs the reason expected in the log with the file's contents. The oversized file
    /// is well-formed JSON with a body, so only its size can be the cause. The surrogates stand in
    /// raw strings, so they reach the file as JSON escapes; real unpaired characters would be
    /// replaced when the text is written as UTF-8.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not JSON", "bonuscoins=100" },
        { "not a JSON object", "[1, 2, 3]" },
        { "no \"body\" text", """{"additionalData": {"bonuscoins": "100"}}""" },
        { "\"additionalData\" is not an object", """{"body": "x", "additionalData": "bonuscoins"}""" },
        { $"larger than {FolderPushService.MaxFileBytes} bytes", "{\"body\": \"" + new string('x', 10 * 1024 * 1024) + "\"}" },
        // An escaped half of a surrogate pair, wherever it stands, is no text.
        { "text that is not valid Unicode", """{"body": "bonus \ud800"}""" },
        { "text that is not valid Unicode", """{"body": "x", "displayType": "\udc00"}""" },
        { "text that is not valid Unicode", """{"body": "x", "additionalData": {"bonuscoins": "1\ud800"}}""" },
        { "text that is not valid Unicode", """{"body": "x", "additionalData": {"\udbff": "100"}}""" },
        { "text that is not valid Unicode", """{"body": "x", "additionalData": {"list": [["\ud800\ud800"]]}}""" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsLoggedOnceAndSetAside(string reason, string contents)
    {
        var s = Start(50);
        Drop("bad.json", contents);
        RunScan(s);
        // The second scan shows that the file is neither read nor logged again, as the `Single`
        // below would fail on a second line.
        RunScan(s);
        Assert.Single(s.Engine.Log.Recent, l => l == "Notification bad.json set aside: " + reason);
        // One line and no more: nothing escaped into the frame.
        Assert.Null(s.Engine.LastError);
        // Lines of a .NET stack trace start with this text, so its absence shows that the reason
        // was logged without an exception dump.
        Assert.DoesNotContain(s.Engine.Log.Recent, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_folder, FolderPushService.RejectedFolder, "bad.json")));
        Assert.False(File.Exists(Path.Combine(_folder, "bad.json")));
        Assert.Null(s.Engine.Find("Notice"));
        Assert.Equal(50, s.Store.GetInt("Coin"));
    }

    [Fact]
    public void AFileThatVanishesWhileBeingReadIsPassedOver()
    {
        var s = Start(50);
        Drop("gone.json", """{"body": "x"}""");
        // Plays another program deleting the file between the moment the scan lists it and the
        // moment it is opened.
        s.Push.OpenFile = path =>
        {
            File.Delete(path);
            throw new FileNotFoundException("gone", path);
        };
        RunScan(s);
        Assert.Contains("Notification gone.json vanished before it was read", s.Engine.Log.Recent);
        Assert.Null(s.Engine.Find("Notice"));
        Drop("next.json", """{"body": "still listening"}""");
        // Opens files normally again. The second file proves that the failed read did not stop the
        // service from scanning.
        s.Push.OpenFile = path => new FileStream(path, FileMode.Open, FileAccess.Read);
        RunScan(s);
        Assert.NotNull(s.Engine.Find("Notice"));
    }

    [Fact]
    public void ABadApplicationIdLeavesTheServiceOff()
    {
        // The file is old enough and well formed, so if it stays in place after a scan, the
        // service was not reading the folder at all.
        var s = Start(50, new Dictionary<string, string> { ["pushApplicationId"] = "not-a-uuid" });
        Drop("gift.json", """{"body": "x"}""");
        RunScan(s);
        Assert.Contains("Notifications off: the application id is not a UUID", s.Engine.Log.Recent);
        Assert.True(File.Exists(Path.Combine(_folder, "gift.json")));
    }

    [Fact]
    public void ALaterCopyRemovesItself()
    {
        var s = Start();
        // The first manager is still alive when this one is added; after one frame the newcomer's
        // object must be gone.
        s.Engine.CreateObject("Push2").AddComponent<PushNotificationsManager>();
        s.Runner.Step();
        Assert.Null(s.Engine.Find("Push2"));
    }

    /// <summary>Entries that are not regular files, each made in the folder under a notification's name.</summary>
    public static TheoryData<string, string> OddEntries => new()
    {
        // A pipe: opening it for reading waits until something writes to it.
        { "pipe", "not a regular file" },
        { "link to a pipe", "not a regular file" },
        { "link to nothing", "a link to nothing" },
    };

    /// <summary>
    /// Puts the odd entry under the given name, so that the scan meets it as it would a
    /// notification file. Any kind other than the two pipes becomes a link to nothing.
    /// </summary>
    private void MakeOdd(string kind, string name)
    {
        string path = Path.Combine(_folder, name);
        switch (kind)
        {
            case "pipe":
                MakeFifo(path);
                break;
            case "link to a pipe":
                // The pipe gets a name without the .json ending, which leaves the link as the
                // entry under test. `ScanWithin` knows this name too and must change with it.
                MakeFifo(Path.Combine(_folder, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(_folder, "pipe"));
                break;
            default:
                // A symbolic link can be made without its target existing, and nothing ever
                // creates this one.
                File.CreateSymbolicLink(path, Path.Combine(_folder, "nowhere.json"));
                break;
        }
    }

    /// <summary>
    /// .NET has no call that makes a named pipe at a chosen path, so this runs the `mkfifo` command
    /// and needs a system that has it. The exit code may only be read once the process has ended,
    /// hence the order of the asserts. The pipe is aged so that the scan does not leave it alone as
    /// freshly written.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        Assert.True(mkfifo.WaitForExit(10_000), "mkfifo did not finish");
        Assert.Equal(0, mkfifo.ExitCode);
        Age(path);
    }

    /// <summary>
    /// Scans on a thread of its own with a time limit, so a scan that hangs on a pipe fails the test
    /// instead of hanging it; the pipe is then opened for writing once, which lets the stuck read go.
    /// </summary>
    private void ScanWithin(Setup s, TimeSpan limit)
    {
        var scan = Task.Run(() => RunScan(s));
        if (scan.Wait(limit))
        {
            return;
        }
        // The pipe stands at x.json itself in one case and behind a link in the other, so both
        // names are tried.
        foreach (string pipe in new[] { "x.json", "pipe" })
        {
            string path = Path.Combine(_folder, pipe);
            if (File.Exists(path))
            {
                // Opening the pipe for writing releases a reader that is waiting for a writer, and
                // closing it straight away gives that reader the end of the file.
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
        }
        // This wait only lets the released scan finish before the folder is deleted. The test
        // fails in any case, because taking longer than the limit is already the fault it looks
        // for.
        scan.Wait(limit);
        Assert.Fail($"the folder scan did not come back within {limit.TotalSeconds} s: it waited on the entry that is no regular file");
    }

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void AnEntryThatIsNoRegularFileNeitherHoldsTheGameNorComesBack(string kind, string reason)
    {
        var s = Start(50);
        MakeOdd(kind, "x.json");
        Drop("y.json", """{"body": "still listening"}""");
        ScanWithin(s, TimeSpan.FromSeconds(10));
        // A second scan shows that the entry does not come back: its log line must still be there
        // exactly once.
        ScanWithin(s, TimeSpan.FromSeconds(10));

        Assert.Single(s.Engine.Log.Recent, l => l == "Notification x.json set aside: " + reason);
        Assert.DoesNotContain(s.Engine.Log.Recent, l => l.Contains("x.json vanished", StringComparison.Ordinal));
        Assert.Null(s.Engine.LastError);
        string rejected = Path.Combine(_folder, FolderPushService.RejectedFolder, "x.json");
        // `LinkTarget` looks at the link itself and not at what it leads to, so a link whose
        // target is missing still counts as present. The check that the entry has left its old
        // place needs both halves for the same reason.
        Assert.True(File.Exists(rejected) || new FileInfo(rejected).LinkTarget != null, "the entry was not set aside");
        Assert.False(File.Exists(Path.Combine(_folder, "x.json")) || new FileInfo(Path.Combine(_folder, "x.json")).LinkTarget != null);
        // The good file beside it is handled in the same scan.
        Assert.Contains("[HandleNotificationReceived] received: still listening", s.Engine.Log.Recent);
    }

    [Fact]
    public void ALinkToAGoodFileIsRead()
    {
        var s = Start(50);
        // Unlike the links in `OddEntries`, this one leads to a regular file. What the link points
        // to decides, not the fact that it is a link.
        Drop("target.txt", """{"body": "through a link"}""");
        File.CreateSymbolicLink(Path.Combine(_folder, "l.json"), Path.Combine(_folder, "target.txt"));
        RunScan(s);
        Assert.Contains("[HandleNotificationReceived] received: through a link", s.Engine.Log.Recent);
    }

    /// <summary>
    /// A file still being written (changed within the last second) is left for a later scan instead of
    /// being read half-way and rejected; once it has been left alone it is read.
    /// </summary>
    [Fact]
    public void AFileStillBeingWrittenWaitsForALaterScan()
    {
        var s = Start(50);
        string path = Path.Combine(_folder, "slow.json");
        // The JSON breaks off in the middle of the body, so reading it now would get the file
        // rejected.
        File.WriteAllText(path, """{"body": "A gift fr""");
        // The scans' clock stands just after the last write, however long the machine takes between them.
        s.Push.UtcNow = () => File.GetLastWriteTimeUtc(path) + TimeSpan.FromSeconds(0.9);
        // The clock asks for the file's last write at every call, so it stays 0.9 s behind no
        // matter how many scans run, and moves along with the append below.
        RunScan(s);
        RunScan(s);
        Assert.True(File.Exists(path), "the half-written file was moved away");
        Assert.DoesNotContain(s.Engine.Log.Recent, l => l.StartsWith("Notification slow.json", StringComparison.Ordinal));

        // The JSON is complete from here on, yet the write is again only 0.9 s old. The next scan
        // must still leave the file, which shows that its age decides and not whether it can be
        // read.
        File.AppendAllText(path, """om the peak"}""");
        RunScan(s);
        Assert.DoesNotContain(s.Engine.Log.Recent, l => l.StartsWith("[HandleNotificationReceived]", StringComparison.Ordinal));
        // The age is now exactly `SettleTime`, so the test also fixes the limit itself: a file of
        // just that age is read.
        s.Push.UtcNow = () => File.GetLastWriteTimeUtc(path) + FolderPushService.SettleTime;
        RunScan(s);
        Assert.Contains("[HandleNotificationReceived] received: A gift from the peak", s.Engine.Log.Recent);
    }

    /// <summary>
    /// A notification received but not opened when the game quits is there again at the next start,
    /// until it is opened (or dismissed); then it is gone for good.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANotificationNotOpenedBeforeQuittingComesBackAtTheNextStart(bool open)
    {
        Drop("gift.json", """{"body": "A gift", "additionalData": {"bonuscoins": "100"}}""");
        var first = Start(50);
        RunScan(first);
        Assert.Single(first.Push.Shown);

        // The next run of the game on the same folder.
        var second = Start(50);
        RunScan(second);
        Assert.Contains("[HandleNotificationReceived] received: A gift", second.Engine.Log.Recent);
        Assert.NotNull(second.Engine.Find("Notice"));
        // Both ways out finish with the notification and move its file to the handled folder. Only
        // opening pays, taking 50 to 150.
        if (open)
        {
            second.Manager.OpenNotice();
            Assert.Equal(150, second.Store.GetInt("Coin"));
        }
        else
        {
            second.Manager.DismissNotice();
            Assert.Equal(50, second.Store.GetInt("Coin"));
        }
        Assert.True(File.Exists(Path.Combine(_folder, FolderPushService.HandledFolder, "gift.json")));

        // With the file in the handled folder, a third run has nothing left to show or to log.
        var third = Start(50);
        RunScan(third);
        Assert.Empty(third.Push.Shown);
        Assert.DoesNotContain(third.Engine.Log.Recent, l => l.StartsWith("[HandleNotificationReceived]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The copy a later visit to the home screen brings removes itself without starting the service
    /// a second time (it used to log its start and bind the handlers to itself at every visit), and
    /// shows no notice of its own.
    /// </summary>
    [Fact]
    public void ALaterCopyNeitherStartsTheServiceNorShowsANotice()
    {
        var s = Start();
        Drop("gift.json", """{"body": "A gift"}""");
        RunScan(s);
        s.Engine.CreateObject("Push2").AddComponent<PushNotificationsManager>();
        s.Runner.Step(2);
        // The service logs this line when it starts, so exactly one of them means that the second
        // manager did not start it again.
        Assert.Single(s.Engine.Log.Recent, l => l.StartsWith("Notifications: reading", StringComparison.Ordinal));
        // Destroyed objects are left out of the count, so only notices that still exist matter.
        Assert.Single(s.Engine.Objects, o => !o.IsDestroyed && o.Name == "Notice");
        Assert.Same(s.Manager, PushNotificationsManager.Instance);
    }

    /// <summary>The real home screen: the notice sits in its top bar and covers none of its buttons or words.</summary>
    [Fact]
    public void OnTheHomeScreenTheNoticeCoversNoButtonAndNoWords()
    {
        var store = new MemoryIntStore();
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = ShippedContent.Root,
            Store = store,
            LogToConsole = false,
            RandomSeed = 1,
            Push = e => new FolderPushService(_folder, e.Log),
            ConfigOverrides = new Dictionary<string, string> { ["promoServer"] = string.Empty },
        });
        engine.Scenes.LoadSceneNow("Home");
        var runner = new HeadlessRunner(engine);
        Drop("gift.json", """{"body": "A gift from the peak: 100 coins for you!"}""");
        // `Start` runs a first frame before any scan; this engine is built without it, so that
        // frame is added here.
        runner.Step(FolderPushService.ScanIntervalFrames + 1);
        var notice = engine.Find("Notice");
        Assert.NotNull(notice);
        var (min, max) = notice.GetComponent<UIImage>()!.Rect;
        // Canvas coordinates have their zero in the middle, so the edges lie at half the width and
        // half the height on either side.
        Assert.True(min.X >= -UIElement.CanvasWidth / 2f && max.X <= UIElement.CanvasWidth / 2f && max.Y <= UIElement.CanvasHeight / 2f, $"the notice {min}..{max} runs off the screen");
        foreach (var o in engine.Objects)
        {
            // Objects that are gone or hidden cannot be covered, and the notice's own words and
            // button naturally lie on it.
            if (o.IsDestroyed || !o.ActiveInHierarchy || IsUnder(o, notice))
            {
                continue;
            }
            foreach (var widget in o.GetComponents<UIElement>())
            {
                // Only buttons and words have to stay clear. Other elements, such as plain images,
                // may lie beneath the notice.
                if (widget is not (UIButton or UIText))
                {
                    continue;
                }
                var (wMin, wMax) = widget.Rect;
                // Two rectangles overlap when their ranges cross on both axes. The comparisons are
                // strict, so touching edges pass: a notice that ends at x = 100 does not cover a
                // button that starts at 100.
                bool overlap = min.X < wMax.X && wMin.X < max.X && min.Y < wMax.Y && wMin.Y < max.Y;
                Assert.False(overlap, $"the notice {min}..{max} covers {o.Name} {wMin}..{wMax}");
            }
        }
    }

    /// <summary>
    /// Climbs from the object through its parents until it meets the root or runs out of parents.
    /// The climb begins at the object itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                return true;
            }
        }
        return false;
    }
}
