using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Platform.Ads;

/// <summary>
/// The on-screen card of a house ad. Closing, skipping or finishing it reports once. Cards are
/// copies of one template per kind, kept in the engine's pool: a card that closes goes back to the
/// state it was built in, so every showing starts like the first.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    // The countdown texts of the usual lengths, made once.
    private static readonly string[] CountdownTexts = MakeCountdownTexts(60);

    private Action<ShowResult>? _done;
    private UIText? _countdown;
    private UIButton? _skip;

    public enum Kind
    {
        Interstitial,
        Video,
    }

    public Kind CardKind { get; private set; }

    /// <summary>Seconds of the video still to play (unscaled time).</summary>
    public float Remaining { get; private set; }

    /// <summary>A video can be skipped after this many seconds.</summary>
    public float SkipAfter { get; set; } = 2f;

    /// <summary>The template of a card of that kind (one per kind and engine).</summary>
    internal static Template MakeTemplate(Kind kind) => Template.FromCode("HouseAd", root => Build(root, kind));

    /// <summary>Puts a card of the template on screen (a pooled one, or a new one) for that many seconds.</summary>
    internal static HouseAdCard Show(Engine engine, Template template, float seconds, Action<ShowResult> done)
    {
        var root = engine.Pool.SpawnHeld(template, Vector3.Zero, Quaternion.Identity);
        var card = root.GetComponent<HouseAdCard>()!;
        card.Remaining = seconds;
        card._done = done;
        card.UpdateCountdown();
        return card;
    }

    private static void Build(SceneObject root, Kind kind)
    {
        var engine = root.Engine;
        var card = root.AddComponent<HouseAdCard>();
        card.CardKind = kind;

        // The dimmed backdrop is a button without an action so clicks do not reach the game below.
        var backdrop = root.AddComponent<UIButton>();
        backdrop.Size = new Vector2(UIElement.CanvasWidth, UIElement.CanvasHeight);
        var dim = engine.CreateObject("Backdrop", root.Transform).AddComponent<UIImage>();
        dim.Size = backdrop.Size;
        dim.Color = new Color(0.02f, 0.03f, 0.08f, 0.88f);

        var panel = engine.CreateObject("Card", root.Transform).AddComponent<UIImage>();
        panel.Size = new Vector2(720, 420);
        panel.Color = new Color(0.16f, 0.22f, 0.42f, 1f);
        panel.Sprite = engine.Resources.Load<Rendering.Sprite>("ui#panel");

        AddText(engine, root, "Title", kind == Kind.Video ? "SPONSORED BREAK" : "MARBLE PEAK RUN", 44, new Vector2(0, 140), new Color(1f, 0.85f, 0.3f));
        AddText(engine, root, "Body", kind == Kind.Video
            ? "Thanks for keeping the run going!"
            : "Four worlds. 105 levels. One peak.", 28, new Vector2(0, 40), Color.White);
        AddText(engine, root, "Hint", "Share the run with a friend!", 22, new Vector2(0, -20), new Color(0.8f, 0.9f, 1f));

        if (kind == Kind.Video)
        {
            card._countdown = AddText(engine, root, "Countdown", string.Empty, 32, new Vector2(0, -100), Color.White);
            card._skip = AddButton(engine, root, "Skip", "SKIP", new Vector2(0, -160), "HouseAdCard.Skip");
            card._skip.GameObject.SetActive(false);
        }
        else
        {
            AddButton(engine, root, "Close", "CLOSE", new Vector2(0, -140), "HouseAdCard.Close");
        }
        card.UpdateCountdown();
    }

    /// <summary>Closes an interstitial, or ends a video as finished once it has played out.</summary>
    public void Close()
    {
        if (CardKind == Kind.Video && Remaining > 0f)
        {
            return;
        }
        Finish(ShowResult.Finished);
    }

    /// <summary>Skips a video (allowed after <see cref="SkipAfter"/> seconds).</summary>
    public void Skip()
    {
        if (CardKind == Kind.Video && Elapsed >= SkipAfter)
        {
            Finish(ShowResult.Skipped);
        }
    }

    private float Elapsed { get; set; }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        Elapsed += dt;
        if (CardKind == Kind.Video)
        {
            Remaining = MathF.Max(0f, Remaining - dt);
            UpdateCountdown();
            if (Remaining <= 0f)
            {
                Finish(ShowResult.Finished);
                return;
            }
            if (Elapsed >= SkipAfter && Engine.Input.GetKeyDownPastBlock(Key.Escape))
            {
                Skip();
            }
        }
        else if (Engine.Input.GetKeyDownPastBlock(Key.Enter) || Engine.Input.GetKeyDownPastBlock(Key.Escape))
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        // A scene change removes the card: the ad counts as closed (or the video as failed).
        Finish(CardKind == Kind.Video ? ShowResult.Failed : ShowResult.Finished);
    }

    private void UpdateCountdown()
    {
        if (_countdown != null)
        {
            int seconds = (int)MathF.Ceiling(Remaining);
            _countdown.Text = (uint)seconds < (uint)CountdownTexts.Length ? CountdownTexts[seconds] : CountdownText(seconds);
        }
        if (_skip != null && !_skip.GameObject.ActiveSelf && Elapsed >= SkipAfter)
        {
            _skip.GameObject.SetActive(true);
        }
    }

    private static string CountdownText(int seconds) => "Reward in " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeCountdownTexts(int most)
    {
        var texts = new string[most + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = CountdownText(i);
        }
        return texts;
    }

    private void Finish(ShowResult result)
    {
        var done = _done;
        _done = null;
        if (done == null)
        {
            return;
        }
        Engine.Destroy(GameObject);
        done(result);
    }

    private static UIText AddText(Engine engine, SceneObject root, string name, string text, int size, Vector2 at, Color color)
    {
        var o = engine.CreateObject(name, root.Transform);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Size = new Vector2(700, size + 10);
        return t;
    }

    private static UIButton AddButton(Engine engine, SceneObject root, string name, string label, Vector2 at, string binding)
    {
        var o = engine.CreateObject(name, root.Transform);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var img = o.AddComponent<UIImage>();
        img.Size = new Vector2(220, 64);
        img.Color = new Color(0.95f, 0.55f, 0.15f, 1f);
        img.Sprite = engine.Resources.Load<Rendering.Sprite>("ui#button");
        var b = o.AddComponent<UIButton>();
        b.Size = img.Size;
        b.Target = root;
        b.OnClick = binding;
        var t = o.AddComponent<UIText>();
        t.Text = label;
        t.FontSize = 30;
        t.Size = img.Size;
        return b;
    }
}
