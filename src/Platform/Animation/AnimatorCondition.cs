/*
 * Holds one transition test as a parameter name, a mode and a threshold, with a factory method per
 * mode; nothing is checked here, so a wrong name or unfit mode surfaces when
 * AnimatorControllerBuilder.Build resolves the condition.
 */
namespace MarblePeakRun.Platform.Animation;

/// <summary>One test a transition needs to pass; all of a transition's conditions must hold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    /// <summary>
    /// Leaves Threshold at 0, since an on/off test has nothing to compare with.
    /// </summary>
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);

    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);

    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);

    public static AnimatorCondition Equal(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Equals, threshold);

    public static AnimatorCondition NotEqual(string parameter, float threshold) => new(parameter, AnimatorConditionMode.NotEqual, threshold);
}
