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
    /// The falling character above the box, or null. One ray is cast from the middle of the top edge;
    /// none for a count of 0 or less.
    /// </summary>
    public static CharacterController2D? Find(Engine engine, Bounds2D own, int numberOfRays, LayerMask mask)
    {
        if (numberOfRays < 1)
        {
            return null;
        }
        var left = new Vector2(own.Left, own.Top);
        var right = new Vector2(own.Right, own.Top);
        RaycastHit2D hit = default;
        for (int i = 0; i < numberOfRays; i++)
        {
            float f = numberOfRays == 1 ? 0.5f : (float)i / (numberOfRays - 1);
            var origin = left + (right - left) * f;
            hit = CommonDebug.RayCast(engine, origin, Vector2.UnitY, RayLength, mask, Color.Black, true);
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
