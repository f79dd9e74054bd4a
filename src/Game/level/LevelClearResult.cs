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

    /// <summary>Marks the clear as begun; false when it had begun already.</summary>
    public bool TryBegin()
    {
        if (Begun)
        {
            return false;
        }
        Begun = true;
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
        LastLevelCleared = _progress.StoreClear(stars);
        // The last level has no next one: "Next" is not offered.
        _ui.levelClearPanel?.Transform.Find("NextButton")?.GameObject.SetActive(!LastLevelCleared);
        if (_ui.coinResultValue != null)
        {
            _ui.coinResultValue.Text = NumberText.Of(GameManager._gotCoin);
        }
        Done = true;
    }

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
