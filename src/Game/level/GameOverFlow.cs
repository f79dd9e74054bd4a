using System.Collections;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The game-over flow: a second after the last heart is lost (or the time ran out) an ad break, the
/// bought hearts and time end, and a continue for coins or for a video is offered when the coins
/// allow it; otherwise, or when the offer is turned down, the game-over dialog stores the coins.
/// </summary>
public sealed class GameOverFlow
{
    private readonly UIManager _ui;
    private readonly LevelProgress _progress;
    private readonly LevelOverlays _overlays;

    // One flow at a time: a time-out and the last heart lost close together would otherwise open a
    // second offer right after the first one was answered.
    private bool _running;

    public GameOverFlow(UIManager ui, LevelProgress progress, LevelOverlays overlays)
    {
        _ui = ui;
        _progress = progress;
        _overlays = overlays;
    }

    /// <summary>True while a continue offer or the game-over dialog is up.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The routine; a level being cleared or one that could not be loaded is not lost.</summary>
    public IEnumerator Run(LevelClearResult clear) => Flow.Rent().Set(this, clear);

    // After the wait: unless the level is being cleared, the ad break, the bought extras end and the offer or the dialog.
    private void Decide(LevelClearResult clear)
    {
        if (clear.Begun)
        {
            _running = false;
            return;
        }
        UIManager.ShowAds();
        _progress.EndBoughtExtras();
        int r = _ui.Engine.Random.Range(0, 3);
        if (GameManager._gotCoin < _ui.coinToRetrieve)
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

    /// <summary>The routine's steps: the checks, a second's wait, then <see cref="Decide"/>.</summary>
    private sealed class Flow : RoutineBody<Flow>
    {
        private GameOverFlow? _flow;
        private LevelClearResult? _clear;
        private int _state;

        public Flow Set(GameOverFlow flow, LevelClearResult clear)
        {
            _flow = flow;
            _clear = clear;
            return this;
        }

        protected override bool Step()
        {
            var flow = _flow!;
            switch (_state)
            {
                case 0:
                    _state = 2;
                    if (flow._running || _clear!.Begun || flow._overlays.IsErrorShown)
                    {
                        return false;
                    }
                    flow._running = true;
                    WaitSeconds(1f);
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    flow.Decide(_clear!);
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _flow = null;
            _clear = null;
            _state = 0;
        }
    }

    public void ShowRetrieve() => Open(_ui.retrievePanel);

    public void ShowReward() => Open(_ui.rewardePanel);

    public void ShowGameOver()
    {
        _ui.retrievePanel?.SetActive(false);
        Open(_ui.gameOverPanel);
        _progress.StoreCoins();
    }

    /// <summary>Closes either continue dialog and shows the game-over dialog.</summary>
    public void CloseOffer()
    {
        _ui.retrievePanel?.SetActive(false);
        _ui.rewardePanel?.SetActive(false);
        ShowGameOver();
    }

    /// <summary>Continue for coins: one more heart, the price taken from the level's coins.</summary>
    public void ContinueForCoins()
    {
        UIManager.UnmuteMusic();
        GameManager._gotCoin = StoredCount.Subtract(GameManager._gotCoin, _ui.coinToRetrieve);
        ContinueWithOneMoreHeart(_ui.retrievePanel);
    }

    /// <summary>Continue for a video: the heart is granted at once, whatever the video's outcome.</summary>
    public void ContinueForVideo()
    {
        UIManager.UnmuteMusic();
        AdsControl.Instance.ShowRewardVideo();
        ContinueWithOneMoreHeart(_ui.rewardePanel);
    }

    private void Open(SceneObject? dialog)
    {
        IsShown = true;
        _overlays.OpenDialog(dialog);
    }

    // Both continues: one more heart, the dialog closed, play on from the respawn point.
    private void ContinueWithOneMoreHeart(SceneObject? dialog)
    {
        GameManager._heart = StoredCount.Add(GameManager._heart, 1);
        _ui.SetHeart(GameManager._heart);
        _overlays.CloseDialog(dialog);
        _running = false;
        IsShown = false;
        LevelManager.Instance?.SpawnPlayer();
    }
}
