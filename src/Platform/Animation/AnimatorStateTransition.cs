namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// A move from one state (or from any state, <see cref="AnyState"/>) to another, taken when all
/// conditions hold and, with an exit time, once that fraction of the current clip has played.
/// </summary>
public sealed class AnimatorStateTransition
{
    public const string AnyState = "*";

    internal AnimatorStateTransition(string from, string to, int destinationIndex, AnimatorCondition[] conditions,
        int[] parameterIndices, bool[] consumesTrigger, bool hasExitTime, float exitTime)
    {
        From = from;
        To = to;
        DestinationIndex = destinationIndex;
        ConditionArray = conditions;
        ParameterIndices = parameterIndices;
        ConsumesTrigger = consumesTrigger;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        foreach (bool c in consumesTrigger)
        {
            UsesTrigger |= c;
        }
    }

    public string From { get; }

    public string To { get; }

    public bool IsFromAnyState => From == AnyState;

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionArray;

    public bool HasExitTime { get; }

    /// <summary>Fraction of the current clip that must have played (1 = the whole clip).</summary>
    public float ExitTime { get; }

    internal int DestinationIndex { get; }

    internal AnimatorCondition[] ConditionArray { get; }

    /// <summary>Index of each condition's parameter in the controller's parameter list.</summary>
    internal int[] ParameterIndices { get; }

    /// <summary>Per condition: it waits for a trigger, which the transition uses up when it fires.</summary>
    internal bool[] ConsumesTrigger { get; }

    internal bool UsesTrigger { get; }

    public override string ToString() => $"{From} -> {To}";
}
