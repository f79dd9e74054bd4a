namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// How the player model expects its character to move, one frame at a time: the same numbers the
/// character is built from (run speed, ground and air acceleration, gravity, jump speed), against
/// the ground it has seen (one-unit cells centred on whole units, as the level's tiles are). It is a person's feel for the controls, not the controller itself:
/// slopes, springs and shoves are left out, and the model finds out about them when it sees them.
/// </summary>
public sealed class ModelMotion
{
    public const float FrameTime = 1f / 60f;

    // The controller's skin: boxes stop this far short of what they meet.
    private const float Skin = 0.02f;

    public float MaxSpeed { get; init; } = 8f;

    public float GroundAcceleration { get; init; } = 10f;

    public float AirAcceleration { get; init; } = 5f;

    public float Gravity { get; init; } = -25f;

    public float JumpSpeed { get; init; } = 12f;

    /// <summary>Upward speed a stomp adds (the stomped enemy's kick).</summary>
    public float StompKick { get; init; } = 15f;

    /// <summary>
    /// One frame: the jump (on the ground only; it stops the run, as the controller does), the steer
    /// towards <paramref name="direction"/> times the run speed, gravity, then the move against the
    /// world's solid cells and moving platform tops, <paramref name="ahead"/> frames after the view.
    /// </summary>
    public void Step(ref ModelBody b, int direction, bool jump, ModelWorld world, int ahead)
    {
        bool grounded = b.Grounded;
        if (jump && grounded)
        {
            b.Vx = 0f;
            b.Vy = JumpSpeed;
        }
        float acceleration = grounded ? GroundAcceleration : AirAcceleration;
        b.Vx += (direction * MaxSpeed - b.Vx) * Math.Clamp(acceleration * FrameTime, 0f, 1f);
        b.Vy += Gravity * FrameTime;
        float dx = (b.Vx + (grounded ? b.CarryX : 0f)) * FrameTime;
        float dy = b.Vy * FrameTime + (grounded ? b.CarryY * FrameTime : 0f);
        b.CarryX = 0f;
        b.CarryY = 0f;
        b.Grounded = false;

        if (MathF.Abs(dx) > 0.0001f)
        {
            MoveAcross(ref b, dx, world);
        }
        MoveUpDown(ref b, dy, world, ahead);
    }

    private static void MoveAcross(ref ModelBody b, float dx, ModelWorld world)
    {
        int bottom = Cell(b.Bottom + Skin);
        int top = Cell(b.Top - Skin);
        float edge = dx > 0f ? b.Right + dx : b.Left + dx;
        int column = Cell(edge);
        for (int row = bottom; row <= top; row++)
        {
            if (world.IsSolid(column, row))
            {
                b.X = dx > 0f ? column - 0.5f - b.HalfWidth - Skin : column + 0.5f + b.HalfWidth + Skin;
                b.Vx = 0f;
                return;
            }
        }
        b.X += dx;
    }

    private static void MoveUpDown(ref ModelBody b, float dy, ModelWorld world, int ahead)
    {
        int left = Cell(b.Left + Skin);
        int right = Cell(b.Right - Skin);
        if (dy <= 0f)
        {
            // A cell is a floor when the feet were on or above its top before the move.
            int row = Cell(b.Bottom + dy);
            if (row + 0.5f <= b.Bottom + 0.05f)
            {
                for (int column = left; column <= right; column++)
                {
                    if (world.IsSolid(column, row))
                    {
                        b.Y = row + 0.5f + b.HalfHeight;
                        b.Vy = 0f;
                        b.Grounded = true;
                        return;
                    }
                }
            }
            if (world.LandOnPlatform(ref b, dy, ahead))
            {
                return;
            }
            b.Y += dy;
            return;
        }
        int above = Cell(b.Top + dy);
        if (above - 0.5f >= b.Top - 0.05f)
        {
            for (int column = left; column <= right; column++)
            {
                if (world.IsSolid(column, above))
                {
                    b.Y = above - 0.5f - b.HalfHeight - Skin;
                    b.Vy = 0f;
                    return;
                }
            }
        }
        b.Y += dy;
    }

    /// <summary>The cell a coordinate is in: tiles are centred on whole units.</summary>
    public static int Cell(float v) => (int)MathF.Floor(v + 0.5f);
}
