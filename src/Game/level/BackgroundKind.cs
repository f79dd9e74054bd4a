namespace MarblePeakRun.Game.Level;

/// <summary>The five level backgrounds.</summary>
public enum BackgroundKind
{
    Jungle,
    Cave,
    Snow,
    Desert,
    Castle,
}
