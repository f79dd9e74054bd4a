using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// Whatever walks the ground on its character controller (the walker, the mushroom out of a block):
/// it turns at walls and, when set, at ledges, and flips its picture with its direction.
/// </summary>
public abstract class GroundWalker : Behaviour
{
    public float Speed;
    public bool GoesRightInitially = true;
    public bool AvoidFalling;
    public Vector3 HoleDetectionOffset;
    public float HoleDetectionRaycastLength = 1f;

    public CharacterController2D? _controller;
    public Vector2 _direction;
    public Vector2 _startPosition;
    public Vector2 _initialDirection;
    public Vector3 _initialScale;
    public Animator? _animator;

    private BoxCollider2D? _box;

    protected override void Awake()
    {
        _controller = GetComponent<CharacterController2D>();
        _box = GetComponent<BoxCollider2D>();
        _startPosition = new Vector2(Transform.Position.X, Transform.Position.Y);
        _direction = GoesRightInitially ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
        _initialDirection = _direction;
        _initialScale = Transform.LocalScale;
        _animator = GetComponent<Animator>();
    }

    /// <summary>One frame's walk at <paramref name="speed"/>; false (and nothing done) without a controller.</summary>
    protected bool Walk(float speed)
    {
        if (_controller == null)
        {
            return false;
        }
        _controller.SetHorizontalForce(_direction.X * speed);
        CheckForWalls();
        if (AvoidFalling)
        {
            CheckForHoles();
        }
        if (_animator != null)
        {
            UpdateAnimator();
        }
        return true;
    }

    public virtual void UpdateAnimator()
    {
        if (_controller != null)
        {
            CommonAnimator.UpdateAnimatorFloat(_animator, "Speed", MathF.Abs(_controller.Velocity.X));
        }
    }

    /// <summary>Reads the contacts of the controller's previous move.</summary>
    public virtual void CheckForWalls()
    {
        if (WalkerProbes.FacingWall(_controller!.State, _direction.X))
        {
            ChangeDirection();
        }
    }

    public virtual void CheckForHoles()
    {
        if (!WalkerProbes.GroundAhead(this, _box, _direction.X, HoleDetectionOffset, HoleDetectionRaycastLength))
        {
            ChangeDirection();
        }
    }

    public virtual void ChangeDirection()
    {
        _direction = -_direction;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
