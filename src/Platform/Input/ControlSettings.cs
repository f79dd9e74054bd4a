namespace MarblePeakRun.Platform.Input;

/// <summary>
/// The player's choice of controls, as the host's options give it: on-screen touch buttons or the
/// keys, and the size of the buttons. The game reads it (the player's steering, the touch controls'
/// visibility); the host only writes it. Until a host chooses, the scene's own data decides.
/// </summary>
public sealed class ControlSettings
{
    private bool? _onScreen;
    private float _scale = 1f;

    /// <summary>Raised after a value changed, at once, so objects in any state follow before the next frame.</summary>
    public event Action? Changed;

    /// <summary>True: the touch buttons are shown and steer the player; false: the keys do; null: not chosen.</summary>
    public bool? OnScreen
    {
        get => _onScreen;
        set
        {
            if (_onScreen != value)
            {
                _onScreen = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>Size of the touch buttons, 1 as designed.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (_scale != value)
            {
                _scale = value;
                Changed?.Invoke();
            }
        }
    }
}
