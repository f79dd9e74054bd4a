using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The jumper: hops every <see cref="coolDownToJump"/> seconds, back and forth while it sees nobody,
/// towards the player once its sight ray (checked on the ground) has met the player.
/// </summary>
public class SimpleJump : Behaviour
{
    /// <summary>Every hop sets the velocity to this, facing the hop's way.</summary>
    public static readonly Vector2 HopVelocity = new(5f, 5.5f);

    private static readonly LayerMask PlayerOnly = LayerMask.Of(Layers.Player);

    public CharacterController2D? _controller;
    public float coolDownToJump = 1.5f;
    public float _timer;
    public float _direction;
    public bool isWaiting;
    public Animator? _animator;
    public float raycastLenght = 5f;
    public Vector2 _directionCheck;
    public Transform? _target;

    protected override void Awake()
    {
        _controller = GetComponent<CharacterController2D>();
        isWaiting = true;
        _direction = -1f;
        _animator = GetComponent<Animator>();
        _target = Engine.FindWithTag("Player")?.Transform;
        _directionCheck = new Vector2(-1f, 1f);
    }

    protected override void Update()
    {
        if (_controller == null)
        {
            return;
        }
        if (_controller.State.IsGrounded)
        {
            CommonAnimator.UpdateAnimatorBool(_animator, "Jump", false);
            isWaiting = !CheckNearbyPlayer();
        }
        _timer += Time.DeltaTime;
        if (_timer < coolDownToJump)
        {
            return;
        }
        _timer = 0f;
        CommonAnimator.UpdateAnimatorBool(_animator, "Jump", true);
        if (!isWaiting && _target != null)
        {
            _direction = _target.Position.X >= Transform.Position.X ? 1f : -1f;
            _directionCheck = new Vector2(_direction, 0f);
            Jump(_direction);
        }
        else
        {
            float d = _direction;
            Jump(d);
            _directionCheck = new Vector2(d, 0f);
            _direction = d >= 0f ? -1f : 1f;
        }
    }

    public bool CheckNearbyPlayer()
    {
        var p = Transform.Position;
        var hit = CommonDebug.RayCast(Engine, new Vector2(p.X, p.Y), _directionCheck, raycastLenght, PlayerOnly, Color.Yellow, true);
        return hit;
    }

    /// <summary>The sprite faces the hop (the template's scale gives way to unit size) and the velocity becomes the hop.</summary>
    public void Jump(float _direction)
    {
        Transform.LocalScale = new Vector3(_direction, 1f, 1f);
        _controller?.AddForce(new Vector2(_direction * HopVelocity.X, HopVelocity.Y));
    }
}
