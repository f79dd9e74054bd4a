using System.Collections;
using System.Globalization;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The in-level user interface: the countdown and its time-out, the coin and lives counters, the
/// fire-button tint, pause, the game-over flow with its continue for coins or for a video, the
/// level-clear result with stars and unlocking, and the loading, ready and error overlays. It also
/// changes scenes. Buttons in the scene are bound to its public operations.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string GameScene = "Game";
    public const string HomeScene = "Home";

    /// <summary>Seconds added to the countdown while extra time is bought.</summary>
    public const float MoreTimeSeconds = 100f;

    /// <summary>Dimming overlay behind every dialog.</summary>
    public SceneObject? maskPanel;

    public SceneObject? pausePanel;

    /// <summary>Continue dialog paid with coins.</summary>
    public SceneObject? retrievePanel;

    public SceneObject? gameOverPanel;

    public SceneObject? levelClearPanel;

    /// <summary>Continue dialog paid by watching a rewarded video.</summary>
    public SceneObject? rewardePanel;

    /// <summary>Overlay shown while the level file loads.</summary>
    public SceneObject? loadingPanel;

    /// <summary>Overlay shown when the level is ready; it carries the level intro.</summary>
    public SceneObject? readyPanel;

    /// <summary>Remaining whole seconds.</summary>
    public UIText? timerText;

    public UIText? coinValueText;

    /// <summary>The level's time allowance in seconds.</summary>
    public float timeMax = 300f;

    private float currentTimer;

    /// <summary>Coin price of a continue.</summary>
    public int coinToRetrieve = 100;

    /// <summary>Result images for 1, 2 and 3 stars, in that order.</summary>
    public Sprite?[] starSpr = new Sprite?[3];

    public UIImage? starImg;

    /// <summary>Coin total on the level-clear dialog.</summary>
    public UIText? coinResultValue;

    /// <summary>Lives counter.</summary>
    public UIText? lifeText;

    /// <summary>The fire button's image, tinted by the player's form.</summary>
    public UIImage? fireButton;

    /// <summary>Fire-button tint in the normal and mushroom forms.</summary>
    public Color normalColor = Color.White;

    /// <summary>Fire-button tint while the player can shoot.</summary>
    public Color highColor = Color.White;

    /// <summary>Flash colour of the fire button when the fire power-up arrives.</summary>
    public Color redColor = Color.Red;

    /// <summary>Shown when the level file cannot be read.</summary>
    public SceneObject? errorPanel;

    private Routine? _fireBlink;

    // The numbers the timer and coin texts show, so a frame that changes neither builds no text.
    private int _shownSeconds = int.MinValue;
    private int _shownCoins = int.MinValue;

    // A level that is being cleared is neither lost nor cleared a second time (a boss's death and the
    // castle gate in one level, a time-out during the clear's wait).
    private bool _levelCleared;

    // One game-over flow at a time: a time-out and the last heart lost close together would otherwise
    // open a second offer right after the first one was answered.
    private bool _gameOverRunning;

    /// <summary>Remaining time in seconds.</summary>
    public float CurrentTimer => currentTimer;

    /// <summary>True once the level-clear routine has begun in this level.</summary>
    public bool IsLevelCleared => _levelCleared;

    // The level just cleared was the last one: the clear dialog offers no next level.
    private bool _lastLevelCleared;

    /// <summary>True while a continue offer or the game-over dialog is up.</summary>
    public bool IsGameOverShown { get; private set; }

    protected override void Awake()
    {
        GameManager._UIManager = this;
    }

    protected override void Start()
    {
        currentTimer = Engine.Store.GetInt(StoreKeys.MoreTime) != 0 ? timeMax + MoreTimeSeconds : timeMax;
        ShowTimer();
        ShowNumber(coinValueText, GameManager._gotCoin, ref _shownCoins);
        if (fireButton != null)
        {
            fireButton.Color = normalColor;
        }
        UnmuteMusic();
    }

    protected override void Update()
    {
        if (MathF.Ceiling(currentTimer) >= 1f)
        {
            currentTimer -= Time.DeltaTime;
            ShowTimer();
        }
        if (MathF.Ceiling(currentTimer) <= 0f && !GameManager.isGameOver && !_levelCleared)
        {
            var audio = AudioManager.Instance;
            if (audio.IsAlive())
            {
                audio!.PlayOutOfTime();
            }
            GameManager.isGameOver = true;
            StartRoutine(GameOver());
        }
        ShowNumber(coinValueText, GameManager._gotCoin, ref _shownCoins);
    }

    public void GameLoad()
    {
        loadingPanel?.SetActive(true);
        readyPanel?.SetActive(false);
    }

    public void GameReady()
    {
        loadingPanel?.SetActive(false);
        readyPanel?.SetActive(true);
    }

    public void ShowErrorPanel()
    {
        errorPanel?.SetActive(true);
    }

    public void SetHeart(int n)
    {
        if (lifeText != null)
        {
            lifeText.Text = "x" + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The game-over routine (last heart lost, or the time ran out): after a second an ad break,
    /// the bought hearts and time end, and a continue is offered when the coins allow it.
    /// </summary>
    public IEnumerator GameOver()
    {
        if (_gameOverRunning || _levelCleared)
        {
            yield break;
        }
        _gameOverRunning = true;
        yield return new WaitForSeconds(1f);
        if (_levelCleared)
        {
            _gameOverRunning = false;
            yield break;
        }
        ShowAds();
        var store = Engine.Store;
        store.SetInt(StoreKeys.Life, 2);
        store.SetInt(StoreKeys.MoreTime, 0);
        int r = Engine.Random.Range(0, 3);
        if (GameManager._gotCoin < coinToRetrieve)
        {
            ShowGameOver();
        }
        else if (r == 1)
        {
            ShowReward();
        }
        else
        {
            ShowRetrieve();
        }
    }

    /// <summary>Starts the level-clear routine; a level is cleared once.</summary>
    public void LevelClear()
    {
        if (_levelCleared)
        {
            return;
        }
        _levelCleared = true;
        StartRoutine(LevelClearCo());
    }

    /// <summary>After a second: stars by the time left, the next level unlocked and chosen, the coins stored.</summary>
    public IEnumerator LevelClearCo()
    {
        yield return new WaitForSeconds(1f);
        ShowAds();
        Time.TimeScale = 0f;
        maskPanel?.SetActive(true);
        levelClearPanel?.SetActive(true);

        int stars = StarsFor(currentTimer, timeMax);
        if (starImg != null && starSpr != null && starSpr.Length >= stars)
        {
            starImg.Sprite = starSpr[stars - 1];
        }
        var store = Engine.Store;
        int c = store.GetInt(StoreKeys.CurrentLevel);
        store.SetInt(StoreKeys.Star(c), stars);
        // The last level has no next one: nothing is unlocked past it and "Next" is not offered.
        bool last = c >= LevelLoader.LastLevel;
        _lastLevelCleared = last;
        if (c == store.GetInt(StoreKeys.Level) && !last)
        {
            store.SetInt(StoreKeys.Level, c + 1);
        }
        if (!last)
        {
            store.SetInt(StoreKeys.CurrentLevel, c + 1);
        }
        levelClearPanel?.Transform.Find("NextButton")?.GameObject.SetActive(!last);
        store.SetInt(StoreKeys.Coin, GameManager._gotCoin);
        if (coinResultValue != null)
        {
            coinResultValue.Text = NumberText.Of(GameManager._gotCoin);
        }
    }

    /// <summary>3 stars with at least three quarters of the allowance left, 2 with at least half, else 1.</summary>
    public static int StarsFor(float timeLeft, float timeMax)
    {
        if (timeLeft >= 0.75f * timeMax)
        {
            return 3;
        }
        if (timeLeft >= 0.5f * timeMax)
        {
            return 2;
        }
        return 1;
    }

    public void ShowRetrieve() => OpenGameOverDialog(retrievePanel);

    public void ShowReward() => OpenGameOverDialog(rewardePanel);

    public void ShowGameOver()
    {
        retrievePanel?.SetActive(false);
        OpenGameOverDialog(gameOverPanel);
        Engine.Store.SetInt(StoreKeys.Coin, GameManager._gotCoin);
    }

    /// <summary>Closes either continue dialog and shows the game-over dialog.</summary>
    public void CloseRetrive()
    {
        retrievePanel?.SetActive(false);
        rewardePanel?.SetActive(false);
        ShowGameOver();
    }

    /// <summary>Continue for coins: one more heart, the price taken from the level's coins.</summary>
    public void Retrieve()
    {
        UnmuteMusic();
        GameManager._gotCoin -= coinToRetrieve;
        ContinueWithOneMoreHeart(retrievePanel);
    }

    /// <summary>Continue for a video: the heart is granted at once, whatever the video's outcome.</summary>
    public void PlayReward()
    {
        UnmuteMusic();
        var ads = AdsControl.Instance;
        if (ads != null)
        {
            ads.ShowRewardVideo();
        }
        ContinueWithOneMoreHeart(rewardePanel);
    }

    // The game-over flow's dialogs: play stops behind the dimming overlay.
    private void OpenGameOverDialog(SceneObject? dialog)
    {
        IsGameOverShown = true;
        Time.TimeScale = 0f;
        maskPanel?.SetActive(true);
        dialog?.SetActive(true);
    }

    // Both continues: one more heart, the dialog closed, play on from the respawn point.
    private void ContinueWithOneMoreHeart(SceneObject? dialog)
    {
        GameManager._heart++;
        SetHeart(GameManager._heart);
        Time.TimeScale = 1f;
        maskPanel?.SetActive(false);
        dialog?.SetActive(false);
        _gameOverRunning = false;
        IsGameOverShown = false;
        SpawnPlayer();
    }

    public void Pause()
    {
        ShowAds();
        Time.TimeScale = 0f;
        maskPanel?.SetActive(true);
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        maskPanel?.SetActive(false);
        pausePanel?.SetActive(false);
    }

    public void Replay()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(GameScene);
    }

    public void Back()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(HomeScene);
    }

    public void QuitToHome()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(HomeScene);
    }

    /// <summary>The next level: the level manager of the new scene sets the time scale back to 1.</summary>
    public void NextLevel()
    {
        if (_lastLevelCleared)
        {
            return;
        }
        Engine.Scenes.LoadScene(GameScene);
    }

    /// <summary>Fire button back to its normal tint (the player lost the fire power-up).</summary>
    public void NormalFireBtn()
    {
        // A flash still running would end by restoring the powered-up tint over this one.
        StopFireBlink();
        if (fireButton != null)
        {
            fireButton.Color = normalColor;
        }
    }

    /// <summary>Fire button tinted as usable.</summary>
    public void HighFireBtn()
    {
        if (fireButton != null)
        {
            fireButton.Color = highColor;
        }
    }

    /// <summary>The fire power-up arrived: the button lights up and flashes for 3 seconds.</summary>
    public void BlinkFireButton()
    {
        StopFireBlink();
        HighFireBtn();
        if (fireButton != null && GameObject.ActiveInHierarchy)
        {
            _fireBlink = StartRoutine(CommonImage.FlickerImage(fireButton, redColor, 0.1f, 3f));
        }
    }

    private void StopFireBlink()
    {
        _fireBlink?.Stop();
        _fireBlink = null;
    }

    private void ShowTimer() => ShowNumber(timerText, (int)MathF.Max(0f, MathF.Ceiling(currentTimer)), ref _shownSeconds);

    private static void ShowNumber(UIText? text, int value, ref int shown)
    {
        if (text != null && value != shown)
        {
            text.Text = NumberText.Of(value);
            shown = value;
        }
    }

    private static void ShowAds()
    {
        var ads = AdsControl.Instance;
        if (ads != null)
        {
            ads.showAds();
        }
    }

    private static void UnmuteMusic()
    {
        var audio = AudioManager.Instance;
        if (audio.IsAlive() && audio!.mainMusic != null)
        {
            audio.mainMusic.Mute = false;
        }
    }

    private static void SpawnPlayer()
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive())
        {
            manager!.SpawnPlayer();
        }
    }
}
