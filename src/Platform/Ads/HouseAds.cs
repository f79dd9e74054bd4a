using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Ads;

/// <summary>
/// Our own advertising: an interstitial is a full-screen card about the game with a close button,
/// a rewarded video is a countdown card that can be skipped. Cards are interface objects drawn over
/// the game and run on unscaled time. Like a real full-screen ad, a card covers the game: while it
/// shows, it takes every key and click, game time stands still and nothing sounds; the game goes on
/// where it was when the card closes. Like a real network it caps its rate: when capped, it simply
/// has nothing loaded or ready.
/// </summary>
public sealed class HouseAds : IMobileAds, IVideoAds
{
    private const double Hour = 3600.0;

    private readonly Engine _engine;
    private readonly Template _interstitialCard = HouseAdCard.MakeTemplate(HouseAdCard.Kind.Interstitial);
    private readonly Template _videoCard = HouseAdCard.MakeTemplate(HouseAdCard.Kind.Video);
    private readonly Queue<double> _videoTimes = new();
    private bool _videoInitialised;
    private double _lastBreak = double.NegativeInfinity;

    // What the card on screen reports to when it closes (a video's caller, or the interstitial shown),
    // and the one handler every card calls (made once).
    private Action<ShowResult>? _whenClosed;
    private HouseInterstitial? _closing;
    private readonly Action<ShowResult> _cardDone;

    public HouseAds(Engine engine)
    {
        _engine = engine;
        _cardDone = CardDone;
    }

    /// <summary>Seconds an interstitial takes to "load" (real time).</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Length of a rewarded video card.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Least time between two ad breaks (an interstitial, or the video shown in its place), in seconds of real time.</summary>
    public double InterstitialGapSeconds { get; set; } = 180.0;

    /// <summary>Videos shown at most in any hour of real time.</summary>
    public int VideosPerHour { get; set; } = 5;

    public bool IsSupported => true;

    /// <summary>The card on screen, if any (one at a time).</summary>
    public HouseAdCard? ShowingCard { get; private set; }

    public void Initialize(string applicationId)
    {
    }

    /// <summary>
    /// Builds a card of each kind ahead (at a scene's set-up), so that an ad break in play builds
    /// nothing. The cards wait in the engine's pool, which another scene empties.
    /// </summary>
    public void PrepareCards()
    {
        _engine.Pool.Reserve(_interstitialCard, 1);
        _engine.Pool.Reserve(_videoCard, 1);
    }

    void IVideoAds.Initialize(string gameId) => _videoInitialised = true;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    public bool IsReady(string? placementId = null) => _videoInitialised && !IsCardShowing && VideosLeftThisHour();

    /// <summary>
    /// Shows a video. The default placement (no id) is what an ad break falls back to when no
    /// interstitial is loaded: it is a full-screen break too and keeps the same least gap.
    /// </summary>
    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
    {
        bool isBreak = placementId == null;
        if (!IsReady(placementId) || (isBreak && !BreakGapPassed()))
        {
            resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        if (isBreak)
        {
            _lastBreak = Now;
        }
        _videoTimes.Enqueue(Now);
        ShowCard(_videoCard, VideoSeconds, resultCallback);
    }

    private double Now => _engine.Time.UnscaledTimeAsDouble;

    private bool IsCardShowing => ShowingCard.IsAlive();

    private bool BreakGapPassed() => Now >= _lastBreak + InterstitialGapSeconds;

    private bool VideosLeftThisHour()
    {
        while (_videoTimes.Count > 0 && Now - _videoTimes.Peek() >= Hour)
        {
            _videoTimes.Dequeue();
        }
        return _videoTimes.Count < VideosPerHour;
    }

    private void ShowCard(Template card, float seconds, Action<ShowResult>? whenClosed, HouseInterstitial? interstitial = null)
    {
        Cover(true);
        _whenClosed = whenClosed;
        _closing = interstitial;
        ShowingCard = HouseAdCard.Show(_engine, card, seconds, _cardDone);
    }

    private void CardDone(ShowResult result)
    {
        var whenClosed = _whenClosed;
        var interstitial = _closing;
        _whenClosed = null;
        _closing = null;
        ShowingCard = null;
        Cover(false);
        whenClosed?.Invoke(result);
        interstitial?.CardClosed();
    }

    // What a real ad does to the app under it: no input, no game time, no sound.
    private void Cover(bool on)
    {
        _engine.Input.Blocked = on;
        _engine.Time.Interrupted = on;
        _engine.Audio.Paused = on;
    }

    private sealed class HouseInterstitial : IInterstitialAd
    {
        private readonly HouseAds _owner;
        private double _loadedAt = double.MaxValue;
        private bool _destroyed;
        private bool _shown;

        public HouseInterstitial(HouseAds owner)
        {
            _owner = owner;
        }

        public bool IsLoaded => !_destroyed && !_shown && _owner.Now >= _loadedAt && _owner.BreakGapPassed();

        public event EventHandler? Closed;

        public void Load()
        {
            if (!_destroyed)
            {
                _loadedAt = _owner.Now + _owner.LoadSeconds;
            }
        }

        public void Show()
        {
            if (!IsLoaded || _owner.IsCardShowing)
            {
                return;
            }
            _shown = true;
            _owner._lastBreak = _owner.Now;
            _owner.ShowCard(_owner._interstitialCard, 0f, null, this);
        }

        public void CardClosed() => Closed?.Invoke(this, EventArgs.Empty);

        public void Destroy()
        {
            _destroyed = true;
            Closed = null;
        }
    }
}
