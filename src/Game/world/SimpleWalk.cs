/*
 * Steers a character controller sideways at a speed and direction that other components may change
 * while it runs. Awake derives the starting direction and currentSpeed from the settings. Each
 * Update sends their product to the controller, then lets the probes reverse the direction and the
 * player check choose the speed, so both results count from the next Update. Snail sleeps and
 * slides by writing to this component's public fields.
 */
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The walker: steers its character controller left and right, turns at walls and (when set) at
/// ledges, and can stand still until the player comes within a screen's width.
/// </summary>
public class SimpleWalk : Behaviour
{
    public float Speed;
    /// <summary>
    /// The speed in use, kept apart from the setting Speed: Snail writes 0 here to sleep and its
    /// dash speed to slide.
    /// </summary>
    public float currentSpeed;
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
    public bool waitingPlayer;
    public Transform? target;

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
        if (waitingPlayer)
        {
            // Looked up only if waitingPlayer is already set here; while target is null, Update
            // skips the distance check and currentSpeed stays as it is.
            target = Engine.FindWithTag("Player")?.Transform;
        }
        currentSpeed = Speed;
    }

    protected override void Update()
    {
        if (_controller == null)
        {
            return;
        }
        _controller.SetHorizontalForce(_direction.X * currentSpeed);
        CheckForWalls();
        if (AvoidFalling)
        {
            CheckForHoles();
        }
        if (_animator != null)
        {
            UpdateAnimator();
        }
        if (waitingPlayer && target != null)
        {
            var camera = GameManager._camera;
            // Without a camera the width is 0, no distance is below that, and the walker stands
            // still. With a width of 16 it walks at 15.9 away and stops at 16. The result replaces
            // any currentSpeed set from outside.
            float width = camera != null ? camera.CameraBounds.Size.X : 0f;
            currentSpeed = MathF.Abs(Transform.Position.X - target.Position.X) < width ? Speed : 0f;
        }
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
        // Both parts are negated but steering and probes use X alone, so Snail's (1, 1) turning
        // into (-1, -1) works like (-1, 0).
        _direction = -_direction;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
