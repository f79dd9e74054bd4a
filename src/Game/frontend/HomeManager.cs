using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The home screen: applies the stored sound switch, counts visits and asks for a rating at fixed
/// visit counts, shows the coin balance, opens and closes the screen's panels, grants coins for a
/// rewarded video or the store visit, and quits. Everything that lasts lives in the store.
/// </summary>
public sealed class HomeManager : Behaviour
{
    private const int RewardVideoCoins = 25;
    private const int RateCoins = 250;

    /// <summary>Visit counts (before this visit) at which the rating prompt comes up.</summary>
    private static readonly int[] RatePromptCounts = { 4, 14, 24, 34, 44, 54, 64, 74, 84, 94, 109 };

    public SceneObject? levelPanel;

    public SceneObject? shopPanel;

    public UIImage? soundImage;

    public Sprite? soundOn;

    public Sprite? soundOff;

    public SceneObject? rewardVideo;

    public SceneObject? ratePopup;

    public UIText? coinText;

    /// <summary>Where the video offer says that no video is ready; scene data, may be empty.</summary>
    public TimedMessage? videoMessage;

    /// <summary>Shown when the coin video is asked for and none is ready.</summary>
    public const string NoVideo = "No video ready. Try again later.";

    protected override void Start()
    {
        var store = Engine.Store;
        if (store.GetInt(StoreKeys.Sound) != 0)
        {
            SetSoundSprite(soundOff);
            AudioManager.Instance.OffSound();
        }
        else
        {
            SetSoundSprite(soundOn);
            AudioManager.Instance.OnSound();
        }

        int n = store.GetInt(StoreKeys.SessionCount);
        int visits = StoredCount.AddTo(store, StoreKeys.SessionCount, 1);
        Log.Info("session count = " + visits.ToString(CultureInfo.InvariantCulture));

        if (Array.IndexOf(RatePromptCounts, n) >= 0 && store.GetInt(StoreKeys.UserRatedGame) != 1)
        {
            Show(ratePopup, true);
        }

        UpdateCoin();
    }

    public void QuitGame() => Engine.App.Quit();

    public void ShowLevelPanel() => Show(levelPanel, true);

    public void BackToHome() => Show(levelPanel, false);

    public void ToggleSound()
    {
        if (Engine.Store.GetInt(StoreKeys.Sound) != 0)
        {
            SetSoundSprite(soundOn);
            AudioManager.Instance.OnSound();
            Engine.Store.SetInt(StoreKeys.Sound, 0);
        }
        else
        {
            SetSoundSprite(soundOff);
            AudioManager.Instance.OffSound();
            Engine.Store.SetInt(StoreKeys.Sound, 1);
        }
    }

    public void OpenShop()
    {
        Show(shopPanel, true);
        Show(rewardVideo, false);
    }

    public void CloseShop() => Show(shopPanel, false);

    public void ShowRewardVideo()
    {
        Show(rewardVideo, true);
        Show(shopPanel, false);
    }

    public void CloseRewardVideo() => Show(rewardVideo, false);

    /// <summary>The coins come with the start of the video, whatever its outcome; with none ready only the offer's message changes.</summary>
    public void PlayRewardVideo()
    {
        var ads = AdsControl.Instance;
        if (!ads.GetRewardAvailable())
        {
            if (videoMessage.IsAlive())
            {
                videoMessage!.Show(NoVideo);
            }
            return;
        }
        if (videoMessage.IsAlive())
        {
            videoMessage!.Hide();
        }
        ads.ShowRewardVideo();
        Show(rewardVideo, false);
        AddCoins(RewardVideoCoins);
    }

    public void ShowRatePopup() => Show(ratePopup, true);

    public void CloseRatePopup() => Show(ratePopup, false);

    public void UpdateCoin()
    {
        if (coinText != null)
        {
            coinText.Text = Engine.Store.GetInt(StoreKeys.Coin).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ShowFB() => AdsControl.Instance.ShowFB();

    public void Rate()
    {
        AddCoins(RateCoins);
        OpenStorePage();
    }

    public void RateGame()
    {
        OpenStorePage();
        Engine.Store.SetInt(StoreKeys.UserRatedGame, 1);
        Show(ratePopup, false);
    }

    private void AddCoins(int coins)
    {
        StoredCount.AddTo(Engine.Store, StoreKeys.Coin, coins);
        UpdateCoin();
    }

    /// <summary>The store address is configured once, with the advertising settings.</summary>
    private static void OpenStorePage() => AdsControl.Instance.RateMyGame();

    private void SetSoundSprite(Sprite? sprite)
    {
        if (soundImage != null)
        {
            soundImage.Sprite = sprite;
        }
    }

    private static void Show(SceneObject? panel, bool shown)
    {
        if (panel.IsAlive())
        {
            panel!.SetActive(shown);
        }
    }
}
