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
/// notification area is shown as a small notice at the top of the screen (N opens it).
/// </summary>
public sealed class PushNotificationsManager : Behaviour
{
    public const string BonusCoinsKey = "bonuscoins";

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
        int balance = StoredCount.AddTo(Engine.Store, StoreKeys.Coin, bonus);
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
        // A root object of the current scene, made after its interface, so it is drawn on top.
        var notice = Engine.CreateObject("Notice");
        notice.Transform.Position = new Vector3(0f, -290f, 0f);
        // The paper of the 800-wide panel runs from -358 to 358 inside its frame; the words and the
        // button keep a margin from it and from each other, in the panels' dark ink.
        AddImage(notice, "ui#panel", new Vector2(800f, 120f));
        var body = Engine.CreateObject("Body", notice.Transform);
        body.Transform.LocalPosition = new Vector3(-95f, 0f, 0f);
        var text = body.AddComponent<UIText>();
        text.Size = new Vector2(490f, 90f);
        text.FontSize = 24;
        text.Color = Ink;
        text.Text = Fit(notification.Body, 60);
        AddButton(notice, "Open", new Vector3(255f, 0f, 0f), new Vector2(140f, 64f), "ui#button", nameof(OpenNotice), "OPEN");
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
        t.FontSize = 28;
        t.Text = label;
    }

    private void AddImage(SceneObject o, string sprite, Vector2 size)
    {
        var image = o.AddComponent<UIImage>();
        image.Sprite = Engine.Resources.Load<Sprite>(sprite);
        image.Size = size;
    }

    private static string Fit(string text, int max)
    {
        string line = text.ReplaceLineEndings(" ");
        return line.Length <= max ? line : line[..(max - 3)] + "...";
    }
}
