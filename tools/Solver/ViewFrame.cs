using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// What the screen showed on one frame, as the player model remembers it: the camera's rectangle,
/// its own character and the moving things inside the rectangle. Ground and walls are not copied:
/// they do not change, and the model only looks at the cells inside the rectangle.
/// </summary>
public sealed class ViewFrame
{
    public int Frame { get; init; }

    public Bounds2D Camera { get; init; }

    /// <summary>The character's box centre and size, its velocity and whether it stands.</summary>
    public ModelBody Body { get; init; }

    public bool PlayerDead { get; init; }

    public bool CanFire { get; init; }

    public required IReadOnlyList<SeenThing> Things { get; init; }
}
