namespace MarblePeakRun.Game.Level;

/// <summary>One life lost: the frame it happened on, counted in frames of play from the level's first frame (0; paused frames not counted) and its <see cref="DeathCause"/>.</summary>
public readonly record struct DeathRecord(int Frame, string Cause);
