namespace MarblePeakRun.Platform.Animation;

/// <summary>A parameter as an animator lists it: callers test the name and the kind before setting it.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type);
