using System.Globalization;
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

    /// <summary>Shown when the level file cannot be read.</summary>
    public SceneObject? errorPanel;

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
}
