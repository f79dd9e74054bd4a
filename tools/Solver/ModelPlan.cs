namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// One short intention of the player model: hold <see cref="Direction"/> (−1 left, 0 none, 1 right),
/// press jump <see cref="JumpAt"/> frames from now (−1: no jump), and steer <see cref="AirDirection"/>
/// from the press on.
/// </summary>
public readonly record struct ModelPlan(int Direction, int JumpAt, int AirDirection)
{
    public int DirectionOn(int frame) => JumpAt >= 0 && frame >= JumpAt ? AirDirection : Direction;
}
