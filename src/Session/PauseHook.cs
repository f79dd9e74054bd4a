using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>
/// Pauses a running level from outside the game (Escape, the gamepad's start button, lost focus,
/// options, minimising) through the level interface's own pause operation. Only a pause the player
/// asked for (Escape, start) brings an ad break, as the pause button does. A scene without that
/// interface (the home screen) is left alone, and so is a level already frozen by a dialog.
/// </summary>
public static class PauseHook
{
    /// <summary>Pauses when a level is playing (time running); true when the pause operation was called.</summary>
    public static bool TryPause(Engine engine, bool askedByPlayer = true)
    {
        if (engine.Time.TimeScale == 0f)
        {
            return false;
        }
        using var current = engine.EnterCurrent();
        var ui = GameManager._UIManager;
        if (ui == null || !ui.IsActiveAndEnabled)
        {
            return false;
        }
        if (askedByPlayer)
        {
            ui.Pause();
        }
        else
        {
            ui.PauseWithoutAd();
        }
        return true;
    }
}
