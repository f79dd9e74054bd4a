namespace MarblePeakRun.Tools.Solver;

/// <summary>A life lost: the frame, where, in which checkpoint section (0 = start to the first) and the game's cause.</summary>
public sealed record ModelDeath(int Frame, float X, int Section, string Cause);
