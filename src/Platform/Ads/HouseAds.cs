using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Ads;

/// <summary>
/// Our own advertising: an interstitial is a full-screen card about the game with a close button,
/// a rewarded video is a countdown card that can be skipped. Cards are interface objects drawn over
/// the game; they run on unscaled time, so they work while dialogs hold the game at time scale 0.
/// </summary>
public sealed class HouseAds : IMobileAds, IVideoAds
{
    private readonly Engine _engine;
    private bool _videoInitialised;

    public HouseAds(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Seconds an interstitial takes to "load" (real time).</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Length of a rewarded video card.</summary>
    public float VideoSeconds { get; set; } = 5f;

    public bool IsSupported => true;

    /// <summary>The card on screen, if any (one at a time).</summary>
    public HouseAdCard? ShowingCard { get; private set; }

    public void Initialize(string applicationId)
    {
    }

    void IVideoAds.Initialize(string gameId) => _videoInitialised = true;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    public bool IsReady(string? placementId = null) => _videoInitialised && !IsCardShowing;

    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
    {
        if (!_videoInitialised || IsCardShowing)
        {
            resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        ShowingCard = HouseAdCard.Create(_engine, HouseAdCard.Kind.Video, VideoSeconds, result =>
        {
            ShowingCard = null;
            resultCallback?.Invoke(result);
        });
    }

    private bool IsCardShowing => ShowingCard.IsAlive();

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

        public bool IsLoaded => !_destroyed && !_shown && _owner._engine.Time.UnscaledTimeAsDouble >= _loadedAt;

        public event EventHandler? Closed;

        public void Load()
        {
            if (!_destroyed)
            {
                _loadedAt = _owner._engine.Time.UnscaledTimeAsDouble + _owner.LoadSeconds;
            }
        }

        public void Show()
        {
            if (!IsLoaded || _owner.IsCardShowing)
            {
                return;
            }
            _shown = true;
            _owner.ShowingCard = HouseAdCard.Create(_owner._engine, HouseAdCard.Kind.Interstitial, 0f, _ =>
            {
                _owner.ShowingCard = null;
                Closed?.Invoke(this, EventArgs.Empty);
            });
        }

        public void Destroy()
        {
            _destroyed = true;
            Closed = null;
        }
    }
}
