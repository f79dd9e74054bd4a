using System.Collections;
using System.Globalization;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level-clear result: a second after the clear the dialog comes up with one to three stars for
/// the time left and the coin total, and the result is stored. A level is cleared once.
/// </summary>
public sealed class LevelClearResult
{
    private readonly UIManager _ui;
    private readonly LevelProgress _progress;

    public LevelClearResult(UIManager ui, LevelProgress progress)
    {
        _ui = ui;
        _progress = progress;
    }

    /// <summary>True once the clear has begun in this level.</summary>
    public bool Begun { get; private set; }

    /// <summary>The level cleared was the last one: the clear dialog offers no next level.</summary>
    public bool LastLevelCleared { get; private set; }

    /// <summary>True once the clear's result is stored.</summary>
    public bool Done { get; private set; }

    /// <summary>Stars of the stored result; 0 until then.</summary>
    public int Stars { get; private set; }

    /// <summary>The clear's time: frames of play up to and with the one that reached the goal; 0 until the clear begins.</summary>
    public int Frames { get; private set; }

    /// <summary>True once the stored result holds a new best time of the level.</summary>
    public bool NewBest { get; private set; }

    /// <summary>Marks the clear as begun on frame of play <paramref name="frameOfPlay"/>; false when it had begun already.</summary>
    public bool TryBegin(int frameOfPlay)
    {
        if (Begun)
        {
            return false;
        }
        Begun = true;
        Frames = frameOfPlay + 1;
        return true;
    }

    /// <summary>The clear's routine: a second's wait, then the dialog and the stored result.</summary>
    public IEnumerator Run(LevelTimer timer, LevelOverlays overlays) => Clearing.Rent().Set(this, timer, overlays);

    private void Conclude(LevelTimer timer, LevelOverlays overlays)
    {
        UIManager.ShowAds();
        overlays.OpenDialog(_ui.levelClearPanel);

        int stars = StarsFor(timer.Remaining, _ui.timeMax);
        var starSpr = _ui.starSpr;
        if (_ui.starImg != null && starSpr != null && starSpr.Length >= stars)
        {
            _ui.starImg.Sprite = starSpr[stars - 1];
        }
        Stars = stars;
        int level = LevelLoader.LevelPlayed(_ui.Engine);
        int? bestBefore = LevelRecords.BestTime(_ui.Engine.Store, level);
        LastLevelCleared = _progress.StoreClear(stars, Frames);
        NewBest = _progress.NewBest;
        ShowTime(bestBefore);
        // The last level has no next one: "Next" is not offered.
        _ui.levelClearPanel?.Transform.Find("NextButton")?.GameObject.SetActive(!LastLevelCleared);
        if (_ui.coinResultValue != null)
        {
            _ui.coinResultValue.Text = NumberText.Of(GameManager._gotCoin);
        }
        Done = true;
    }

    /// <summary>The clear's time, and "NEW BEST" when it beat the stored one, else the best it did not beat.</summary>
    private void ShowTime(int? bestBefore)
    {
        if (_ui.clearTimeText != null)
        {
            _ui.clearTimeText.Text = LevelRecords.TimeText(Frames);
        }
        var best = _ui.clearBestText;
        if (best == null)
        {
            return;
        }
        if (NewBest)
        {
            best.Text = NewBestText;
            best.Color = _ui.newBestColor;
            best.Enabled = true;
        }
        else if (bestBefore is int frames)
        {
            best.Text = "BEST " + LevelRecords.TimeText(frames);
            best.Color = _ui.bestColor;
            best.Enabled = true;
        }
        else
        {
            best.Enabled = false;
        }
    }

    /// <summary>The dialog's mark of a clear faster than any before.</summary>
    public const string NewBestText = "NEW BEST";

    /// <summary>The routine's steps: a second's wait, then <see cref="Conclude"/>.</summary>
    private sealed class Clearing : RoutineBody<Clearing>
    {
        private LevelClearResult? _result;
        private LevelTimer? _timer;
        private LevelOverlays? _overlays;
        private bool _waited;

        public Clearing Set(LevelClearResult result, LevelTimer timer, LevelOverlays overlays)
        {
            _result = result;
            _timer = timer;
            _overlays = overlays;
            return this;
        }

        protected override bool Step()
        {
            if (!_waited)
            {
                _waited = true;
                WaitSeconds(1f);
                return true;
            }
            _result!.Conclude(_timer!, _overlays!);
            return false;
        }

        protected override void Clear()
        {
            _result = null;
            _timer = null;
            _overlays = null;
            _waited = false;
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
}
