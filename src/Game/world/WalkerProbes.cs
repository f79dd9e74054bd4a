using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>The wall and ledge checks every walking character shares (walkers and the walking mushroom).</summary>
internal static class WalkerProbes
{
    private static readonly LayerMask PlatformsOnly = LayerMask.Of(Layers.Platforms);

    /// <summary>The controller touches a wall on the side it walks towards.</summary>
    public static bool FacingWall(ControllerState2D state, float directionX) =>
        (directionX < 0f && state.IsCollidingLeft) || (directionX > 0f && state.IsCollidingRight);

    /// <summary>
    /// One ray down just ahead of the body. Its height comes from the local scale, not the
    /// collider: half a unit under the centre of an unscaled walker.
    /// </summary>
    public static bool GroundAhead(Component walker, BoxCollider2D? box, float directionX, Vector3 offset, float length)
    {
        float halfWidth = box != null ? 0.5f * MathF.Abs(box.Bounds.Size.X) : 0f;
        var p = walker.Transform.Position;
        var origin = new Vector2(
            p.X + directionX * (offset.X + halfWidth),
            p.Y + offset.Y - 0.5f * walker.Transform.LocalScale.Y);
        return CommonDebug.RayCast(walker.Engine, origin, -Vector2.UnitY, length, PlatformsOnly, Color.Yellow, true);
    }
}
