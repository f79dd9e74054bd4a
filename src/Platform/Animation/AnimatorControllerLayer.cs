namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// A layer: its own state machine with a current state. Layers are stacked by index and switched
/// by weight; the highest weighted layer that has a picture decides the sprite.
/// </summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name, float defaultWeight, int defaultStateIndex, AnimatorState[] states,
        AnimatorStateTransition[] anyStateTransitions)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        DefaultStateIndex = defaultStateIndex;
        StateArray = states;
        AnyStateArray = anyStateTransitions;
    }

    public string Name { get; }

    public float DefaultWeight { get; }

    /// <summary>Index into <see cref="States"/> of the state the layer starts in; -1 for a layer without states.</summary>
    public int DefaultStateIndex { get; }

    public AnimatorState? DefaultState => DefaultStateIndex >= 0 ? StateArray[DefaultStateIndex] : null;

    public IReadOnlyList<AnimatorState> States => StateArray;

    /// <summary>Transitions from any state, tested before the current state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => AnyStateArray;

    internal AnimatorState[] StateArray { get; }

    internal AnimatorStateTransition[] AnyStateArray { get; }

    public int IndexOfState(string name)
    {
        for (int i = 0; i < StateArray.Length; i++)
        {
            if (StateArray[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public override string ToString() => Name;
}
