using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Session;

/// <summary>The actions a player can bind; each ends up as the engine key the game reads.</summary>
public enum GameControl
{
    Left,
    Right,
    Jump,
    Fire,
    Pause,
}

public static class GameControls
{
    public static readonly GameControl[] All = Enum.GetValues<GameControl>();

    /// <summary>The engine key the game code listens to for the control.</summary>
    public static Key EngineKey(GameControl control) => control switch
    {
        GameControl.Left => Key.Left,
        GameControl.Right => Key.Right,
        GameControl.Jump => Key.Space,
        GameControl.Fire => Key.D,
        GameControl.Pause => Key.Escape,
        _ => Key.None,
    };

    /// <summary>The control's name in recorded input files.</summary>
    public static string FileName(GameControl control) => control.ToString().ToLowerInvariant();

    public static bool TryParseFileName(string text, out GameControl control)
    {
        foreach (var c in All)
        {
            if (string.Equals(FileName(c), text, StringComparison.Ordinal))
            {
                control = c;
                return true;
            }
        }
        control = default;
        return false;
    }
}
