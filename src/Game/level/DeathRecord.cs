namespace MarblePeakRun.Game.Level;

/// <summary>One life lost: the frame it happened on, counted from the level's first frame (0) and its <see cref="DeathCause"/>.</summary>
public readonly record struct DeathRecord(int Frame, string Cause);
