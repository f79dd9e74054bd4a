namespace MarblePeakRun.Tools.Solver;

/// <summary>How one play of a level by the player model ended.</summary>
public sealed record ModelRun(int Level, int Seed, string Outcome, int Frames, IReadOnlyList<ModelDeath> Deaths, int Sections)
{
    public bool Cleared => Outcome == "cleared";

    /// <summary>Cleared on the first life.</summary>
    public bool ClearedFirstTry => Cleared && Deaths.Count == 0;
}

/// <summary>A life lost: the frame, where, in which checkpoint section (0 = start to the first) and the game's cause.</summary>
public sealed record ModelDeath(int Frame, float X, int Section, string Cause);
