/*
 * Sorts animator parameters by value kind.
 */
namespace MarblePeakRun.Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>
    /// Used up when a transition awaiting it fires.
    /// </summary>
    Trigger,
}
