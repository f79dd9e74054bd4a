namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// A parameter a controller declares, with the value an animator starts from
/// (bools as 0/1; triggers always start unset).
/// </summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
