using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// Connects the game to the push service for the whole run: logs what arrives and what the player
/// opens, and grants the "bonuscoins" of an opened notification. A notification waiting in the
/// notification area is shown as a small notice where the screen keeps a place for it (an object
/// named <see cref="NoticeSpotName"/>: the home screen's top bar, a level's bar beside the timer);
/// N opens it. The first scene of the run (home or a level) holds the live copy; the copies in the
/// scenes after it remove themselves and do nothing else.
/// </summary>
public sealed class PushNotificationsManager : Behaviour
{
    public const string BonusCoinsKey = "bonuscoins";

    /// <summary>The scene object whose position the notice takes.</summary>
    public const string NoticeSpotName = "NoticeSpot";

    /// <summary>The notice's size: it fits the bar between a level's timer and its pause button.</summary>
    public static readonly Vector2 NoticeSize = new(400f, 72f);

    // Where the notice goes on a screen that keeps no place for it: the middle of the top bar.
    private static readonly Vector3 DefaultNoticeSpot = new(0f, 312f, 0f);

    public static bool requiresUserPrivacyConsent = false;

    /// <summary>The raw "bonuscoins" value of the last opened notification.</summary>
    public static string bonusCoins
    {
        get => BonusCoins.Value;
        set => BonusCoins.Value = value;
    }

    public UIText? coinTxt;

    private static readonly EngineLocal<string> BonusCoins = new(static () => string.Empty);
    private static readonly EngineLocal<PushNotificationsManager?> Live = new();

    // The ink of the panels' own words (headings, rows), dark on their cream paper.
    private static readonly Color Ink = Color.FromBytes(0x3a, 0x2a, 0x1e);

    private static PushNotificationsManager? _instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    private SceneObject? _notice;
    private PushNotification? _noticeShows;

    // A later scene's copy: it is on its way out and must not touch the service.
    private bool _isCopy;

    public static PushNotificationsManager? Instance => _instance;

    protected override void Awake()
    {
        int live = 0;
        foreach (var o in Engine.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<PushNotificationsManager>() != null)
            {
                live++;
            }
        }
        if (live >= 2)
        {
            // Its start and per-frame steps still come round before the end of the frame removes it.
            _isCopy = true;
            Engine.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.SurvivesSceneChange = true;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        if (_isCopy)
        {
            return;
        }
        string appId = ServicesConfig.Load(Engine).PushApplicationId;
        if (!IsApplicationId(appId))
        {
            Log.Warning("Notifications off: the application id is not a UUID");
            return;
        }
        var push = Engine.Push;
        push.SetRequiresUserPrivacyConsent(requiresUserPrivacyConsent);
        push.StartInit(appId);
        push.HandleNotificationOpened(HandleNotificationOpened);
        push.HandleNotificationReceived(HandleNotificationReceived);
        push.EndInit();
        push.InFocusDisplaying = PushDisplay.Notification;
    }

    protected override void Update()
    {
        if (_isCopy)
        {
            return;
        }
        var shown = Engine.Push.Shown;
        var first = shown.Count > 0 ? shown[0] : null;
        if (first != _noticeShows || (first != null && !_notice.IsAlive()))
        {
            ShowNotice(first);
        }
        if (first != null && Engine.Input.GetKeyDown(Key.N))
        {
            OpenNotice();
        }
    }

    public void HandleNotificationReceived(PushNotification notification)
    {
        Log.Info("[HandleNotificationReceived] received: " + notification.Body);
        Log.Info("displayType: " + notification.DisplayType);
        if (notification.AdditionalData != null)
        {
            Log.Info("[HandleNotificationReceived] message " + notification.Body + ", additionalData: " + notification.AdditionalData.ToJsonString());
        }
        else
        {
            Log.Info("[HandleNotificationReceived] Additional Data == null");
        }
    }

    public void HandleNotificationOpened(PushOpenedResult result)
    {
        var notification = result.Notification;
        Log.Info("[HandleNotificationOpened] opened: " + notification.Body);
        var data = notification.AdditionalData;
        if (data == null)
        {
            Log.Info("[HandleNotificationOpened] Additional Data == null");
            return;
        }
        Log.Info("[HandleNotificationOpened] message " + notification.Body + ", additionalData: " + data.ToJsonString());
        if (!data.TryGetPropertyValue(BonusCoinsKey, out var node))
        {
            return;
        }
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            return;
        }
        bonusCoins = value.GetValue<string>();
        if (!int.TryParse(bonusCoins, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int bonus))
        {
            return;
        }
        int before = Engine.Store.GetInt(StoreKeys.Coin);
        int balance = StoredCount.AddTo(Engine.Store, StoreKeys.Coin, bonus);
        if (Engine.FindComponent<GameManager>() != null)
        {
            // Opened during a level: the level's own balance shows it, and its end keeps it.
            GameManager.CoinsAddedToStore(balance - before);
        }
        if (coinTxt.IsAlive())
        {
            coinTxt!.Text = balance.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            // A later visit to the home screen has its own coin text.
            Engine.FindComponent<HomeManager>()?.UpdateCoin();
        }
    }

    /// <summary>Opens the notice at the top of the screen (bound to its button).</summary>
    public void OpenNotice()
    {
        var shown = Engine.Push.Shown;
        if (shown.Count > 0)
        {
            Engine.Push.Open(shown[0]);
        }
    }

    /// <summary>Swipes the notice away without opening it.</summary>
    public void DismissNotice()
    {
        var shown = Engine.Push.Shown;
        if (shown.Count > 0)
        {
            Engine.Push.Dismiss(shown[0]);
        }
    }

    /// <summary>Eight, four, four, four and twelve hexadecimal digits joined by dashes.</summary>
    public static bool IsApplicationId(string? id)
    {
        if (id == null || id.Length != 36)
        {
            return false;
        }
        for (int i = 0; i < id.Length; i++)
        {
            bool dash = i is 8 or 13 or 18 or 23;
            if (dash ? id[i] != '-' : !char.IsAsciiHexDigit(id[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void ShowNotice(PushNotification? notification)
    {
        if (_notice.IsAlive())
        {
            Engine.Destroy(_notice);
        }
        _notice = null;
        _noticeShows = notification;
        if (notification == null)
        {
            return;
        }
        // A root object of the current scene, made after its interface, so it is drawn on top. It sits
        // in the place the screen keeps for it, clear of the home screen's buttons and of a level's
        // play (the bottom of the screen is where the player runs and the touch controls sit).
        var notice = Engine.CreateObject("Notice");
        var spot = Engine.Find(NoticeSpotName);
        notice.Transform.Position = spot != null ? spot.Transform.Position : DefaultNoticeSpot;
        // The paper of the 400-wide panel runs from -179 to 179 inside its frame; the words (two short
        // lines) and the button keep a margin from it and from each other, in the panels' dark ink.
        AddImage(notice, "ui#panel", NoticeSize);
        var body = Engine.CreateObject("Body", notice.Transform);
        body.Transform.LocalPosition = new Vector3(-55f, 0f, 0f);
        var text = body.AddComponent<UIText>();
        text.Size = new Vector2(236f, 60f);
        text.FontSize = 20;
        text.Color = Ink;
        text.Text = TwoLines(notification.Body, 22);
        AddButton(notice, "Open", new Vector3(125f, 0f, 0f), new Vector2(100f, 52f), "ui#button", nameof(OpenNotice), "OPEN");
        _notice = notice;
    }

    private void AddButton(SceneObject parent, string name, Vector3 position, Vector2 size, string sprite, string method, string label)
    {
        var o = Engine.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        AddImage(o, sprite, size);
        var button = o.AddComponent<UIButton>();
        button.Size = size;
        button.Target = GameObject;
        button.OnClick = nameof(PushNotificationsManager) + "." + method;
        var l = Engine.CreateObject("Label", o.Transform);
        var t = l.AddComponent<UIText>();
        // Clear of the button art's outline and light edge.
        t.Size = new Vector2(size.X - 20f, size.Y);
        t.FontSize = 24;
        t.Text = label;
    }

    private void AddImage(SceneObject o, string sprite, Vector2 size)
    {
        var image = o.AddComponent<UIImage>();
        image.Sprite = Engine.Resources.Load<Sprite>(sprite);
        image.Size = size;
    }

    /// <summary>The text on at most two lines of about <paramref name="width"/> characters, broken between words where it can.</summary>
    internal static string TwoLines(string text, int width)
    {
        string rest = text.ReplaceLineEndings(" ").Trim();
        if (rest.Length <= width)
        {
            return rest;
        }
        int cut = rest.LastIndexOf(' ', width);
        if (cut <= 0)
        {
            cut = Whole(rest, width);
        }
        string first = rest[..cut].TrimEnd();
        string second = rest[cut..].Trim();
        if (second.Length > width)
        {
            second = second[..Whole(second, width - 3)].TrimEnd() + "...";
        }
        return first + "\n" + second;
    }

    // A cut never falls between the two halves of a character written as a surrogate pair.
    private static int Whole(string text, int cut) => char.IsLowSurrogate(text[cut]) ? cut - 1 : cut;
}
