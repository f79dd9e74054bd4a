namespace MarblePeakRun.LevelCheck;

/// <summary>
/// One short held-input move of the search: which controls are held on each of its frames, and
/// when it is over. Jumps hold jump for a number of frames and then keep the run direction until
/// the player stands again.
/// </summary>
public sealed record SolverAction(string Name, ControlMask Hold, int HoldFrames, ControlMask After, int MaxFrames, bool UntilLanded)
{
    /// <summary>The moves tried from every point, in the order they are tried.</summary>
    public static readonly SolverAction[] All =
    {
        Jump("jump-long", ControlMask.Right, 22),
        Jump("jump-mid", ControlMask.Right, 12),
        Jump("jump-short", ControlMask.Right, 5),
        Jump("jump-tap", ControlMask.Right, 2),
        new("run", ControlMask.Right, 24, ControlMask.None, 24, false),
        new("step", ControlMask.Right, 8, ControlMask.None, 8, false),
        new("fire", ControlMask.Right | ControlMask.Fire, 3, ControlMask.Right, 12, false),
        Jump("jump-up", ControlMask.None, 22),
        new("wait", ControlMask.None, 30, ControlMask.None, 30, false),
        new("back", ControlMask.Left, 12, ControlMask.None, 12, false),
        Jump("jump-back", ControlMask.Left, 14),
    };

    /// <summary>The controls held on frame <paramref name="k"/> of the move (0 = its first frame).</summary>
    public ControlMask HeldOn(int k) => k < HoldFrames ? Hold : After;

    /// <summary>True once the move is over, before frame <paramref name="k"/> runs.</summary>
    public bool IsOver(int k, bool grounded, bool falling) =>
        k >= MaxFrames || (UntilLanded && k > HoldFrames && grounded && falling);

    private static SolverAction Jump(string name, ControlMask direction, int holdFrames) =>
        new(name, direction | ControlMask.Jump, holdFrames, direction, 150, true);
}

/// <summary>Controls held together, as bits.</summary>
[Flags]
public enum ControlMask
{
    None = 0,
    Left = 1,
    Right = 2,
    Jump = 4,
    Fire = 8,
}
