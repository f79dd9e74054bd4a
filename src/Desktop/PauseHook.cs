using System.Reflection;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Pauses a running level from outside the game (Escape, the gamepad's start button, lost focus)
/// by calling the level interface's own pause operation, exactly as its pause button does.
/// </summary>
public static class PauseHook
{
    private const string ManagerType = "UIManager";
    private const string PauseMethod = "Pause";

    /// <summary>Pauses when a level is playing (time running); true when the pause operation was called.</summary>
    public static bool TryPause(Engine engine)
    {
        if (engine.Time.TimeScale == 0f)
        {
            return false;
        }
        foreach (var o in engine.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed || c.GetType().Name != ManagerType)
                {
                    continue;
                }
                var m = c.GetType().GetMethod(PauseMethod, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                if (m == null)
                {
                    return false;
                }
                try
                {
                    m.Invoke(c, null);
                }
                catch (TargetInvocationException e)
                {
                    engine.Log.Exception(e.InnerException ?? e, $"{o.Name}/{ManagerType}.{PauseMethod}");
                }
                return true;
            }
        }
        return false;
    }
}
