using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The on-screen controls switch: shows or hides the touch controls and sizes them, and sets the
/// player's isMobile to match, so the player reads either the touch buttons or the keys (the
/// desktop default, and always in headless runs, whose recorded input is keys).
/// </summary>
public sealed class OnScreenControls
{
    public const string TouchControlsName = "TouchControls";
    private const string PlayerTag = "Player";

    private bool _appliedOn;
    private float _appliedScale = float.NaN;
    private int _appliedRegistry = -1;
    private int _appliedLoad = -1;

    /// <summary>Touch buttons shown and the player steered by them.</summary>
    public bool On { get; set; }

    /// <summary>Size of the touch buttons, 1 as designed.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// Applies the switch when it, the scene or its drawables changed; cheap enough for every
    /// frame. Called before a frame runs, so objects made in the last frame are set before their
    /// first per-frame step.
    /// </summary>
    public void Update(Engine engine)
    {
        if (_appliedOn == On && _appliedScale == Scale && _appliedRegistry == engine.Rendering.Version
            && _appliedLoad == engine.Scenes.LoadCount)
        {
            return;
        }
        _appliedOn = On;
        _appliedScale = Scale;
        _appliedRegistry = engine.Rendering.Version;
        _appliedLoad = engine.Scenes.LoadCount;
        Apply(engine, On, Scale);
    }

    /// <summary>
    /// Applies the on-screen control switch and size to the scene as it is now: the objects
    /// named TouchControls (or a template copy of it) are shown or hidden, and the player on the object
    /// tagged "Player" gets the same isMobile.
    /// </summary>
    public static void Apply(Engine engine, bool onScreen, float scale)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed)
            {
                continue;
            }
            if (o.Name.StartsWith(TouchControlsName, StringComparison.Ordinal))
            {
                if (o.ActiveSelf != onScreen)
                {
                    o.SetActive(onScreen);
                }
                // Each control grows about its own centre, so the layout stays anchored to the corners.
                var children = o.Transform.Children;
                for (int c = 0; c < children.Count; c++)
                {
                    var child = children[c];
                    var s = child.LocalScale;
                    if (s.X != scale || s.Y != scale)
                    {
                        child.LocalScale = new Vector3(scale, scale, s.Z);
                    }
                }
            }
            if (o.Tag == PlayerTag && o.GetComponent<Player>() is { } player)
            {
                player.isMobile = onScreen;
            }
        }
    }
}
