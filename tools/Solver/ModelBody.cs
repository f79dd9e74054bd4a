namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// The player model's picture of its own character: the box's centre and half size, its velocity,
/// whether it stands, and the carry of a platform it stands on (units per second).
/// </summary>
public record struct ModelBody(float X, float Y, float HalfWidth, float HalfHeight, float Vx, float Vy, bool Grounded)
{
    public float CarryX { get; set; }

    public float CarryY { get; set; }

    public readonly float Bottom => Y - HalfHeight;

    public readonly float Top => Y + HalfHeight;

    public readonly float Left => X - HalfWidth;

    public readonly float Right => X + HalfWidth;
}
