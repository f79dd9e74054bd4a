using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The fan of short upward rays along the top edge of a box that finds a character coming down onto
/// it: the first ray that hits decides, and it counts only when that character's bottom is at or above
/// the box's top and its controller is falling.
/// </summary>
public static class StompFan
{
    /// <summary>Length of each ray of the fan.</summary>
    public const float RayLength = 0.5f;

    /// <summary>
    /// Where ray <paramref name="i"/> of <paramref name="count"/> starts: spread evenly from the top-left
    /// to the top-right corner. A fan of one ray has no spacing to divide by: its ray starts at the
    /// middle of the edge.
    /// </summary>
    public static Vector2 RayOrigin(in Bounds2D bounds, int i, int count)
    {
        var left = new Vector2(bounds.Left, bounds.Top);
        var right = new Vector2(bounds.Right, bounds.Top);
        if (count <= 1)
        {
            return (left + right) * 0.5f;
        }
        return left + (right - left) * i / (count - 1);
    }

    /// <summary>
    /// The falling character above the box, or null. One ray is cast from the middle of the top edge;
    /// none for a count of 0 or less.
    /// </summary>
    public static CharacterController2D? Find(Engine engine, Bounds2D own, int numberOfRays, LayerMask mask)
    {
        if (numberOfRays < 1)
        {
            return null;
        }
        RaycastHit2D hit = default;
        for (int i = 0; i < numberOfRays; i++)
        {
            hit = CommonDebug.RayCast(engine, RayOrigin(own, i, numberOfRays), Vector2.UnitY, RayLength, mask, Color.Black, true);
            if (hit)
            {
                break;
            }
        }
        if (!hit)
        {
            return null;
        }
        if (own.Top > hit.Collider!.Bounds.Bottom)
        {
            return null;
        }
        var controller = hit.Collider.GetComponent<CharacterController2D>();
        return controller != null && controller.Velocity.Y < 0f ? controller : null;
    }
}
