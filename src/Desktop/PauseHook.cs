using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Pauses a running level from outside the game (Escape, the gamepad's start button, lost focus)
/// by calling the level interface's own pause operation by name, exactly as its pause button does.
/// A scene without that interface (the home screen) is left alone.
/// </summary>
public static class PauseHook
{
    public const string ManagerType = "UIManager";
    public const string Binding = ManagerType + ".Pause";

    /// <summary>Pauses when a level is playing (time running); true when the pause operation was called.</summary>
    public static bool TryPause(Engine engine)
    {
        if (engine.Time.TimeScale == 0f)
        {
            return false;
        }
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || !HasManager(o))
            {
                continue;
            }
            if (!UIBinding.TryInvoke(o, Binding, out string? error))
            {
                engine.Log.Warning($"Cannot pause the level: {error}");
                return false;
            }
            return true;
        }
        return false;
    }

    private static bool HasManager(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (!c.IsDestroyed && c.GetType().Name == ManagerType)
            {
                return true;
            }
        }
        return false;
    }
}
