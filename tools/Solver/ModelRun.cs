namespace MarblePeakRun.Tools.Solver;

/// <summary>How one play of a level by the player model ended.</summary>
public sealed record ModelRun(int Level, int Seed, string Outcome, int Frames, IReadOnlyList<ModelDeath> Deaths, int Sections)
{
    /// <summary>The first frame after which the model could see the level (the curtain open), or −1.</summary>
    public int SeenFrom { get; init; } = -1;

    /// <summary>True when the level has a boss (a castle).</summary>
    public bool HasBoss { get; init; }

    /// <summary>The first frame on which the model held a key, or −1 when it never did.</summary>
    public int FirstInput { get; init; } = -1;

    public bool Cleared => Outcome == "cleared";

    /// <summary>Cleared on the first life.</summary>
    public bool ClearedFirstTry => Cleared && Deaths.Count == 0;
}
