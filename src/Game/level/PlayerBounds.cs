using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Keeps the player inside the first screen's top, bottom and right edge and the moving camera's
/// left edge; each side does nothing, blocks, or kills, as the level chooses.
/// </summary>
public sealed class PlayerBounds : Behaviour
{
    public BoundsBehavior Above;
    public BoundsBehavior Below;
    public BoundsBehavior Left;
    public BoundsBehavior Right;

    private Bounds2D _bounds;
    private Player? _player;
    private BoxCollider2D? _boxCollider;

    protected override void Start()
    {
        _player = GetComponent<Player>();
        _boxCollider = GetComponent<BoxCollider2D>();
        var camera = GameManager._camera;
        if (camera != null)
        {
            _bounds = camera.CameraBounds;
        }
    }

    // After the controller's move of this frame (the scene adds this after the player's own
    // components), so the player is never drawn past an edge.
    protected override void LateUpdate()
    {
        if (_player == null || _player.IsDead || Player.IsHeld || _boxCollider == null)
        {
            return;
        }
        var scale = Transform.LocalScale;
        var size = _boxCollider.Size;
        float hx = size.X * MathF.Abs(scale.X) * 0.5f;
        float hy = size.Y * MathF.Abs(scale.Y) * 0.5f;
        if (_bounds.Size == Vector2.Zero)
        {
            return;
        }

        if (Above != BoundsBehavior.Nothing)
        {
            var p = Transform.Position;
            if (p.Y + hy > _bounds.Top)
            {
                ApplyBoundsBehavior(Above, new Vector2(p.X, _bounds.Top - hy));
            }
        }
        if (Below != BoundsBehavior.Nothing)
        {
            var p = Transform.Position;
            if (p.Y - hy < _bounds.Bottom)
            {
                ApplyBoundsBehavior(Below, new Vector2(p.X, _bounds.Bottom + hy), DeathCause.Pit);
            }
        }
        if (Right != BoundsBehavior.Nothing)
        {
            var p = Transform.Position;
            if (p.X + hx > _bounds.Right)
            {
                ApplyBoundsBehavior(Right, new Vector2(_bounds.Right - hx, p.Y));
            }
        }
        if (Left != BoundsBehavior.Nothing)
        {
            var p = Transform.Position;
            var view = Engine.Rendering.MainCamera;
            // The left edge follows the moving camera; the other three stay those of the first screen.
            float cameraX = view != null ? view.Transform.Position.X : _bounds.Center.X;
            float left = cameraX - _bounds.Size.X * 0.5f;
            if (p.X - hx < left)
            {
                ApplyBoundsBehavior(Left, new Vector2(left + hx, p.Y));
            }
        }
    }

    /// <summary>Kill starts the level manager's kill routine; Kill and Constrain both put the player at the limit.</summary>
    public void ApplyBoundsBehavior(BoundsBehavior behavior, Vector2 constrainedPosition, string cause = DeathCause.Edge)
    {
        if (behavior == BoundsBehavior.Kill)
        {
            var manager = LevelManager.Instance;
            manager?.RunRoutine(manager.KillPlayerCo(cause));
        }
        Transform.Position = new Vector3(constrainedPosition.X, constrainedPosition.Y, 0f);
    }
}
