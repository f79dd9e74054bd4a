using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The rays an enemy (or a trampoline) casts straight up along its top edge to find a character
/// landing on it: the first ray that meets the mask counts, and it is a stomp only when that
/// character's feet are at or above the top edge and it is falling.
/// </summary>
public static class StompFan
{
    /// <summary>How far above the top edge the fan reaches.</summary>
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

    /// <summary>The controller of a character stomping on the box, or null.</summary>
    public static CharacterController2D? FindStomper(Engine engine, in Bounds2D bounds, int numberOfRays, LayerMask mask)
    {
        int count = Math.Max(1, numberOfRays);
        for (int i = 0; i < count; i++)
        {
            var hit = CommonDebug.RayCast(engine, RayOrigin(bounds, i, count), Vector2.UnitY, RayLength, mask, Color.Black, true);
            if (!hit)
            {
                continue;
            }
            if (bounds.Top > hit.Collider!.Bounds.Bottom)
            {
                return null;
            }
            var controller = hit.Collider.GetComponent<CharacterController2D>();
            return controller != null && controller.Velocity.Y < 0f ? controller : null;
        }
        return null;
    }
}
