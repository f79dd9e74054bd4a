using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>
/// The on-screen controls option as the host hands it to the game: shown or not, and the size of
/// the buttons. The game reads it from <see cref="Engine.Controls"/> (the touch controls show, hide
/// and size themselves, the player steers by them or by the keys); headless runs keep it off, as
/// their recorded input is keys.
/// </summary>
public sealed class OnScreenControls
{
    /// <summary>Touch buttons shown and the player steered by them.</summary>
    public bool On { get; set; }

    /// <summary>Size of the touch buttons, 1 as designed.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Hands the option to the game before a frame runs; nothing happens unless it changed.</summary>
    public void Update(Engine engine) => Apply(engine, On, Scale);

    /// <summary>Hands the option to the game now: the scene follows at once.</summary>
    public static void Apply(Engine engine, bool onScreen, float scale)
    {
        engine.Controls.Scale = scale;
        engine.Controls.OnScreen = onScreen;
    }
}
