namespace MarblePeakRun.Platform.Core;

/// <summary>The axes a translation or rotation is given in.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World,
    /// <summary>The object's own (rotated) axes.</summary>
    Self,
}
