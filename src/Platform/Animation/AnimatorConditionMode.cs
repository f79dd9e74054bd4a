namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// How a transition condition tests its parameter. If/IfNot are for bools and triggers;
/// the comparisons are for floats and ints, against the condition's threshold.
/// </summary>
public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
