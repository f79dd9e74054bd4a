namespace MarblePeakRun.Game.Level;

/// <summary>One life lost: the engine frame it happened on (0 = the first frame) and its <see cref="DeathCause"/>.</summary>
public readonly record struct DeathRecord(int Frame, string Cause);
