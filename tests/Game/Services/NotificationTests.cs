/*
 * Tests the path from a JSON file dropped in a folder to coins in the player's balance.
 * FolderPushService scans the folder, PushNotificationsManager shows a notice for each message,
 * and opening it adds the bonus to the Coin entry of the store and to the coin label. Some tests
 * call the manager's two handlers directly; the others drop a file with Drop and step one scan
 * interval with RunScan. Start has to come first, because it builds the engine, the store, the
 * service and the manager that the other steps act on.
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
    /// xUnit makes a new instance for each test case, so each case gets its own folder and no scan
    /// picks up another case's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mpr-push-" + Guid.NewGuid().ToString("N"));

    public NotificationTests()
    {
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// Recursive, because the service moves files into handled and rejected subfolders.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed record Setup(Engine Engine, HeadlessRunner Runner, PushNotificationsManager Manager, UIText CoinText, MemoryIntStore Store, FolderPushService Push);

    /// <summary>
    /// Builds a running game with the given balance. Overrides replace configuration values, which
    /// is how a test supplies a bad application id.
    /// </summary>
    private Setup Start(int coins = 0, Dictionary<string, string>? overrides = null)
    {
        var store = new MemoryIntStore();
        store.SetInt("Coin", coins);
        // Filled in by the Push factory below when the engine calls it. The return statement
        // relies on that having happened by then.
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
        // The manager is constructed with its label already set, so coinTxt is there from the
        // moment the component is added.
        var manager = (PushNotificationsManager)engine.CreateObject("Push").AddComponent(new PushNotificationsManager { coinTxt = text });
        var runner = new HeadlessRunner(engine);
        // One frame lets the manager start up before a test sends it anything.
        runner.Step();
        return new Setup(engine, runner, manager, text, store, push!);
    }

    /// <summary>
    /// A null value still leaves the bonuscoins key in place, holding a JSON null, which is a
    /// different case from having no additional data at all.
    /// </summary>
    private static PushNotification WithBonus(JsonNode? value) =>
        new("Coins for you", "Notification", new JsonObject { ["bonuscoins"] = value });

    /// <summary>
    /// Each row is the balance before, the bonus value and the balance after. Text is read as a
    /// whole 32-bit number with optional spaces and sign, so " +7 " turns 50 into 57. "12.5" and
    /// "2147483648", one past the largest int, leave the balance alone. The property builds new
    /// nodes on each read, which matters because a JsonNode can belong to only one parent.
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
        // The label is written only when a bonus is paid, so a rejected value must leave it
        // untouched.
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
        var s = Start(50);
        var n = WithBonus(JsonValue.Create("100"));
        s.Manager.HandleNotificationReceived(n);
        Assert.Equal(50, s.Store.GetInt("Coin"));
        s.Manager.HandleNotificationOpened(new PushOpenedResult(n, null));
        s.Manager.HandleNotificationOpened(new PushOpenedResult(n, null));
        // The manager does not remember which notifications it has paid: the same one opened twice
        // gives 50 + 100 + 100 = 250.
        Assert.Equal(250, s.Store.GetInt("Coin"));
        // bonusCoins is static and outlives a single manager. xUnit runs the tests of one class
        // one after another, so no other test here changes it in between.
        Assert.Equal("100", PushNotificationsManager.bonusCoins);
    }

    [Fact]
    public void WithoutAdditionalDataBothHandlersSaySoAndNothingChanges()
    {
        var s = Start(50);
        var n = new PushNotification("Hello", "Notification", null);
        s.Manager.HandleNotificationReceived(n);
        s.Manager.HandleNotificationOpened(new PushOpenedResult(n, null));
        Assert.Contains("[HandleNotificationReceived] Additional Data == null", s.Engine.Log.Recent);
        Assert.Contains("[HandleNotificationOpened] Additional Data == null", s.Engine.Log.Recent);
        Assert.Equal(50, s.Store.GetInt("Coin"));
    }

    private void Drop(string name, string json) => File.WriteAllText(Path.Combine(_folder, name), json);

    /// <summary>
    /// Steps exactly one scan interval, so one scan falls within it wherever the count stood
    /// before.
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
        // The frame width scales with the panel: a panel 960 units wide would have a frame of 50
        // on each side.
        float frame = (panelMax.X - panelMin.X) * 5f / 96f;
        var body = notice.Transform.Find("Body")!.GameObject.GetComponent<UIText>()!;
        var (bodyMin, bodyMax) = body.Rect;
        var (buttonMin, buttonMax) = notice.Transform.Find("Open")!.GameObject.GetComponent<UIImage>()!.Rect;

        // The three colour channels together must stay below 1, a simple measure of dark ink;
        // white would give 3.
        Assert.True(body.Color.R + body.Color.G + body.Color.B < 1f, $"body ink {body.Color} on cream paper");
        Assert.True(bodyMin.X >= panelMin.X + frame, $"words start at {bodyMin.X}, the frame ends at {panelMin.X + frame}");
        Assert.True(bodyMax.X < buttonMin.X, $"words end at {bodyMax.X}, the button starts at {buttonMin.X}");
        Assert.True(buttonMax.X <= panelMax.X - frame, $"button ends at {buttonMax.X}, the frame starts at {panelMax.X - frame}");
    }

    [Fact]
    public void ADroppedFileBecomesANoticeThatPaysOnceOpened()
    {
        var s = Start(50);
        Drop("gift.json", """{"body": "A gift from the peak", "displayType": "Notification", "additionalData": {"bonuscoins": "100"}}""");
        RunScan(s);

        // The logged data is written out again from the parsed object, so the space after the
        // colon in the dropped file is gone.
        Assert.Contains("""[HandleNotificationReceived] message A gift from the peak, additionalData: {"bonuscoins":"100"}""", s.Engine.Log.Recent);
        Assert.Contains("displayType: Notification", s.Engine.Log.Recent);
        // The file has left the watched folder as soon as it is received, before anyone opens the
        // notice. The balance is still 50, because only opening pays.
        Assert.False(File.Exists(Path.Combine(_folder, "gift.json")));
        Assert.True(File.Exists(Path.Combine(_folder, FolderPushService.HandledFolder, "gift.json")));
        Assert.Equal(50, s.Store.GetInt("Coin"));
        var notice = s.Engine.Find("Notice");
        Assert.NotNull(notice);
        Assert.Contains(notice.GetComponentsInChildren<UIText>(), t => t.Text == "A gift from the peak");

        // The notice's button, as a click would press it.
        notice.GetComponentsInChildren<UIButton>().Single(b => b.GameObject.Name == "Open").Click();
        // The click is followed by a frame before the payment, the label and the removal of the
        // notice are checked.
        s.Runner.Step();
        Assert.Equal(150, s.Store.GetInt("Coin"));
        Assert.Equal("150", s.CoinText.Text);
        Assert.Null(s.Engine.Find("Notice"));

        // Handled once: the moved file is never read again.
        RunScan(s);
        RunScan(s);
        Assert.Single(s.Engine.Log.Recent, l => l.StartsWith("[HandleNotificationReceived] message", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value is the exact reason expected in the log, the second the contents of the
    /// file. The last row is 10,485,760 letters plus 12 characters of JSON around them, so it tests
    /// the size limit only while MaxFileBytes is below 10,485,772.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not JSON", "bonuscoins=100" },
        { "not a JSON object", "[1, 2, 3]" },
        { "no \"body\" text", """{"additionalData": {"bonuscoins": "100"}}""" },
        { "\"additionalData\" is not an object", """{"body": "x", "additionalData": "bonuscoins"}""" },
        { $"larger than {FolderPushService.MaxFileBytes} bytes", "{\"body\": \"" + new string('x', 10 * 1024 * 1024) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsLoggedOnceAndSetAside(string reason, string contents)
    {
        var s = Start(50);
        Drop("bad.json", contents);
        RunScan(s);
        // The second scan shows that a rejected file is not read and logged again.
        RunScan(s);
        Assert.Single(s.Engine.Log.Recent, l => l == "Notification bad.json set aside: " + reason);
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
        // Imitates a file that another process removes between being listed and being opened: the
        // hook deletes it and then throws what a real open would throw.
        s.Push.OpenFile = path =>
        {
            File.Delete(path);
            throw new FileNotFoundException("gone", path);
        };
        RunScan(s);
        Assert.Contains("Notification gone.json vanished before it was read", s.Engine.Log.Recent);
        Assert.Null(s.Engine.Find("Notice"));
        Drop("next.json", """{"body": "still listening"}""");
        // Puts back an ordinary open, so the next file shows that the service kept scanning after
        // the miss.
        s.Push.OpenFile = path => new FileStream(path, FileMode.Open, FileAccess.Read);
        RunScan(s);
        Assert.NotNull(s.Engine.Find("Notice"));
    }

    [Fact]
    public void ABadApplicationIdLeavesTheServiceOff()
    {
        var s = Start(50, new Dictionary<string, string> { ["pushApplicationId"] = "not-a-uuid" });
        Drop("gift.json", """{"body": "x"}""");
        RunScan(s);
        Assert.Contains("Notifications off: the application id is not a UUID", s.Engine.Log.Recent);
        // The file still lies where it was dropped, neither handled nor rejected, which shows that
        // no scan took it.
        Assert.True(File.Exists(Path.Combine(_folder, "gift.json")));
    }

    [Fact]
    public void ALaterCopyRemovesItself()
    {
        var s = Start();
        // Start has already added one manager, so this is the second. One frame must be enough for
        // its whole object to disappear.
        s.Engine.CreateObject("Push2").AddComponent<PushNotificationsManager>();
        s.Runner.Step();
        Assert.Null(s.Engine.Find("Push2"));
    }
}
