namespace MarblePeakRun.Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type);
