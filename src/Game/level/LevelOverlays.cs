using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level's overlays: loading, ready and error, and the dialogs that stop play behind the
/// dimming overlay (pause, the game-over flow, the level clear).
/// </summary>
public sealed class LevelOverlays
{
    private readonly UIManager _ui;

    public LevelOverlays(UIManager ui)
    {
        _ui = ui;
    }

    /// <summary>True once the error overlay is up: the level is frozen for good.</summary>
    public bool IsErrorShown { get; private set; }

    public void GameLoad()
    {
        _ui.loadingPanel?.SetActive(true);
        _ui.readyPanel?.SetActive(false);
    }

    public void GameReady()
    {
        _ui.loadingPanel?.SetActive(false);
        _ui.readyPanel?.SetActive(true);
    }

    /// <summary>The level cannot be played: play freezes under the error overlay, whose button leads home.</summary>
    public void Resume()
    {
        _ui.loadingPanel?.SetActive(false);
        _ui.readyPanel?.SetActive(false);
    }

    public void ShowError()
    {
        IsErrorShown = true;
        _ui.Time.TimeScale = 0f;
        _ui.errorPanel?.SetActive(true);
    }

    /// <summary>Play stops and the dialog comes up over the dimming overlay.</summary>
    public void OpenDialog(SceneObject? dialog)
    {
        _ui.Time.TimeScale = 0f;
        _ui.maskPanel?.SetActive(true);
        dialog?.SetActive(true);
    }

    /// <summary>The dialog and the dimming overlay go, and play goes on.</summary>
    public void CloseDialog(SceneObject? dialog)
    {
        _ui.Time.TimeScale = 1f;
        _ui.maskPanel?.SetActive(false);
        dialog?.SetActive(false);
    }
}
