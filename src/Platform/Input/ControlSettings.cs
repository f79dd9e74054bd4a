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

    /// <summary>Counts the changes of any value, key labels included: text made from the controls is made again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>True: the touch buttons are shown and steer the player; false: the keys do; null: not chosen.</summary>
    public bool? OnScreen
    {
        get => _onScreen;
        set
        {
            if (_onScreen != value)
            {
                _onScreen = value;
                Version++;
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
                Version++;
                Changed?.Invoke();
            }
        }
    }

    private readonly Dictionary<string, string> _keyLabels = new(StringComparer.Ordinal);

    /// <summary>
    /// What the player presses for a control ("left", "right", "jump", "fire", "pause"), as the host's
    /// bindings name it ("Space / Up"), or null when the host has not said.
    /// </summary>
    public string? KeyLabel(string control) => _keyLabels.TryGetValue(control, out string? label) ? label : null;

    /// <summary>The host's name for the keys bound to a control; an empty label forgets it.</summary>
    public void SetKeyLabel(string control, string label)
    {
        if (string.IsNullOrEmpty(label))
        {
            _keyLabels.Remove(control);
        }
        else
        {
            _keyLabels[control] = label;
        }
        Version++;
    }
}
