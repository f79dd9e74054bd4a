/*
 * Pushes a pick-up along the ground each frame and takes it out of play when a player touches it.
 * Awake fetches the sibling components and sets the starting direction. Update sends _direction
 * times Speed to the controller first and only then lets the wall and ledge probes reverse
 * _direction, so a turn reaches the controller on the next Update. The trigger handler works apart
 * from this loop and ends it by deactivating the object.
 */
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The mushroom out of a block: walks along the ground, turning at walls (and at ledges when set),
/// and makes the player who touches it big.
/// </summary>
public class Mushroom : Behaviour
{
    public float Speed;
    public bool GoesRightInitially = true;
    public bool AvoidFalling;
    public Vector3 HoleDetectionOffset;
    /// <summary>
    /// Passed to the ground probe with HoleDetectionOffset; both matter only while AvoidFalling is
    /// set.
    /// </summary>
    public float HoleDetectionRaycastLength = 1f;
    protected CharacterController2D? _controller;
    protected Vector2 _direction;
    protected Vector2 _startPosition;
    protected Vector2 _initialDirection;
    protected Vector3 _initialScale;
    protected Animator? _animator;
    public Template? Effect;
    private BoxCollider2D? _box;

    /// <summary>Walking direction, (1, 0) or (-1, 0).</summary>
    public Vector2 Direction => _direction;

    protected override void Awake()
    {
        _controller = GetComponent<CharacterController2D>();
        _box = GetComponent<BoxCollider2D>();
        var p = Transform.Position;
        _startPosition = new Vector2(p.X, p.Y);
        _direction = GoesRightInitially ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
        _initialDirection = _direction;
        _initialScale = Transform.LocalScale;
        _animator = GetComponent<Animator>();
        if (_controller == null)
        {
            Log.Error($"Mushroom on '{GameObject.Name}' needs a CharacterController2D on the same object; it stays still");
        }
    }

    protected override void Update()
    {
        // CheckForWalls reads the controller without a null check, so this return has to stay
        // ahead of it.
        if (_controller == null)
        {
            return;
        }
        _controller.SetHorizontalForce(_direction.X * Speed);
        CheckForWalls();
        if (AvoidFalling)
        {
            CheckForHoles();
        }
        if (_animator != null)
        {
            UpdateAnimator();
        }
    }

    public virtual void UpdateAnimator()
    {
        if (_animator != null && _controller != null)
        {
            // The sign is dropped so that both directions animate alike: a velocity of -3 and one
            // of 3 both arrive as 3.
            _animator.SetFloat("Speed", MathF.Abs(_controller.Velocity.X));
        }
    }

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

    /// <summary>
    /// Reverses direction and picture together so that they stay matched: (1, 0) at X scale 2
    /// becomes (-1, 0) at -2.
    /// </summary>
    public virtual void ChangeDirection()
    {
        _direction = -_direction;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = other.GetComponent<Player>();
        // Any collider without a Player component leaves the mushroom walking.
        if (player == null)
        {
            return;
        }
        player.GetMushRoom();
        AudioManager.Instance.PlayHitMushRoom();
        GameObject.SetActive(false);
    }
}
