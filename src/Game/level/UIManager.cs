using System.Collections;
using System.Globalization;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The in-level user interface.
/// For now it holds only the overlays that level loading and the hub drive (loading, ready, error,
/// hearts); the timer, counters, dialogs and stars are added to this same class with the in-level
/// interface.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>Overlay shown while the level file loads.</summary>
    public SceneObject? loadingPanel;

    /// <summary>Overlay shown when the level is ready; it carries the level intro.</summary>
    public SceneObject? readyPanel;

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

    protected override void Awake()
    {
        GameManager._UIManager = this;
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

    /// <summary>The game-over routine; the continue offer and the game-over dialog come with the rest of the interface.</summary>
    public IEnumerator GameOver()
    {
        yield return new WaitForSeconds(1f);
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
}
