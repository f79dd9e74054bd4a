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
/// changes scenes. Buttons in the scene are bound to its public operations; the work is done by
/// <see cref="LevelTimer"/>, <see cref="LevelClearResult"/>, <see cref="LevelProgress"/>,
/// <see cref="GameOverFlow"/> and <see cref="LevelOverlays"/>, which read the scene's fields here.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string GameScene = "Game";
    public const string HomeScene = "Home";

    /// <summary>Seconds added to the countdown while extra time is bought.</summary>
    public const float MoreTimeSeconds = LevelTimer.MoreTimeSeconds;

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

    /// <summary>Take <see cref="timeMax"/> from the level's row of the level time table, where it has one.</summary>
    public bool useLevelTimes;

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

    private RoutineHandle _fireBlink;

    // The coin number on screen, so a frame that does not change it builds no text.
    private int _shownCoins = int.MinValue;

    private readonly LevelTimer _timer;
    private readonly LevelOverlays _overlays;
    private readonly LevelClearResult _clear;
    private readonly GameOverFlow _gameOver;

    public UIManager()
    {
        _timer = new LevelTimer(this);
        _overlays = new LevelOverlays(this);
        var progress = new LevelProgress(this);
        _clear = new LevelClearResult(this, progress);
        _gameOver = new GameOverFlow(this, progress, _overlays);
    }

    /// <summary>Remaining time in seconds.</summary>
    public float CurrentTimer => _timer.Remaining;

    /// <summary>True once the level-clear routine has begun in this level.</summary>
    public bool IsLevelCleared => _clear.Begun;

    /// <summary>True once the level-clear routine has stored its results (stars, unlock, next level, coins).</summary>
    public bool IsLevelClearDone => _clear.Done;

    /// <summary>Stars earned by the clear of this level; 0 until the clear's result is in.</summary>
    public int StarsEarned => _clear.Stars;

    /// <summary>True while a continue offer or the game-over dialog is up.</summary>
    public bool IsGameOverShown => _gameOver.IsShown;

    /// <summary>True once the error overlay is up: the level is frozen for good.</summary>
    public bool IsErrorShown => _overlays.IsErrorShown;

    protected override void Awake()
    {
        GameManager._UIManager = this;
        if (PlayedMap.For(Engine)?.TimeMax is float mapTime)
        {
            timeMax = mapTime;
        }
        else if (useLevelTimes && LevelTimes.For(Engine, LevelLoader.FileNumber(LevelLoader.LevelPlayed(Engine))) is float allowance)
        {
            timeMax = allowance;
        }
    }

    protected override void Start()
    {
        _timer.Start(moreTime: Engine.Store.GetInt(StoreKeys.MoreTime) != 0);
        // The cards of the ad breaks at the level's end (and its pause) are built now, not then.
        AdsControl.Instance.PrepareAdBreak();
        ShowNumber(coinValueText, GameManager._gotCoin, ref _shownCoins);
        if (fireButton != null)
        {
            fireButton.Color = normalColor;
        }
        UnmuteMusic();
    }

    protected override void Update()
    {
        // After a time-out the timer stays at 0 and never fires again in this level, also after a continue.
        if (_timer.Tick(Time.DeltaTime) && !GameManager.isGameOver && !_clear.Begun)
        {
            AudioManager.Instance.PlayOutOfTime();
            GameManager.isGameOver = true;
            LevelManager.Instance?.NoteDeath(DeathCause.Time);
            RunRoutine(GameOver());
        }
        ShowNumber(coinValueText, GameManager._gotCoin, ref _shownCoins);
    }

    public void GameLoad() => _overlays.GameLoad();

    public void GameReady() => _overlays.GameReady();

    /// <summary>A level rebuilt in play (its file saved): the loading overlay goes and no intro comes.</summary>
    public void GameResume() => _overlays.Resume();

    /// <summary>
    /// The level cannot be played: the error overlay comes up and play freezes under it; no game
    /// over or clear can follow, so nothing is stored. The overlay's button leads home.
    /// </summary>
    public void ShowErrorPanel() => _overlays.ShowError();

    public void SetHeart(int n)
    {
        if (lifeText != null)
        {
            lifeText.Text = NumberText.Times(n);
        }
    }

    /// <summary>
    /// The game-over routine (last heart lost, or the time ran out): after a second an ad break,
    /// the bought hearts and time end, and a continue is offered when the coins allow it.
    /// </summary>
    public IEnumerator GameOver() => _gameOver.Run(_clear);

    /// <summary>Starts the level-clear routine; a level is cleared once, and a level that could not be loaded never.</summary>
    public void LevelClear()
    {
        if (!_overlays.IsErrorShown && _clear.TryBegin())
        {
            RunRoutine(LevelClearCo());
        }
    }

    /// <summary>After a second: stars by the time left, the next level unlocked and chosen, the coins stored.</summary>
    public IEnumerator LevelClearCo() => _clear.Run(_timer, _overlays);

    /// <summary>3 stars with at least three quarters of the allowance left, 2 with at least half, else 1.</summary>
    public static int StarsFor(float timeLeft, float timeMax) => LevelClearResult.StarsFor(timeLeft, timeMax);

    public void ShowRetrieve() => _gameOver.ShowRetrieve();

    public void ShowReward() => _gameOver.ShowReward();

    public void ShowGameOver() => _gameOver.ShowGameOver();

    /// <summary>Closes either continue dialog and shows the game-over dialog.</summary>
    public void CloseRetrive() => _gameOver.CloseOffer();

    /// <summary>Continue for coins: one more heart, the price taken from the level's coins.</summary>
    public void Retrieve() => _gameOver.ContinueForCoins();

    /// <summary>Continue for a video: the heart is granted at once, whatever the video's outcome.</summary>
    public void PlayReward() => _gameOver.ContinueForVideo();

    public void Pause()
    {
        ShowAds();
        PauseWithoutAd();
    }

    /// <summary>A pause the player did not ask for (options opened, focus lost, window minimised): no ad break.</summary>
    public void PauseWithoutAd() => _overlays.OpenDialog(pausePanel);

    public void Resume() => _overlays.CloseDialog(pausePanel);

    public void Replay()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(GameScene);
    }

    /// <summary>Leaves for the home screen (the game-over and clear dialogs' button); nothing is stored.</summary>
    public void Back() => QuitToHome();

    /// <summary>Leaves for the home screen (the pause dialog's and the error overlay's button); nothing is stored.</summary>
    public void QuitToHome()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(HomeScene);
    }

    /// <summary>The next level: the level manager of the new scene sets the time scale back to 1.</summary>
    public void NextLevel()
    {
        if (_clear.LastLevelCleared)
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
            _fireBlink = RunRoutine(CommonImage.FlickerImage(fireButton, redColor, 0.1f, 3f));
        }
    }

    private void StopFireBlink()
    {
        _fireBlink.Stop();
        _fireBlink = default;
    }

    internal static void ShowNumber(UIText? text, int value, ref int shown)
    {
        if (text != null && value != shown)
        {
            text.Text = NumberText.Of(value);
            shown = value;
        }
    }

    internal static void ShowAds() => AdsControl.Instance.showAds();

    internal static void UnmuteMusic() => AudioManager.Instance.mainMusic?.Mute = false;
}
