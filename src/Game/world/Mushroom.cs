using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The mushroom out of a block: walks along the ground, turning at walls (and at ledges when set),
/// and makes the player who touches it big.
/// </summary>
public class Mushroom : GroundWalker
{
    public Template? Effect;

    /// <summary>Walking direction, (1, 0) or (-1, 0).</summary>
    public Vector2 Direction => _direction;

    protected override void Awake()
    {
        base.Awake();
        if (_controller == null)
        {
            Log.Error($"Mushroom on '{GameObject.Name}' needs a CharacterController2D on the same object; it stays still");
        }
    }

    protected override void Update() => Walk(Speed);

    public override void UpdateAnimator()
    {
        if (_animator != null && _controller != null)
        {
            _animator.SetFloat("Speed", MathF.Abs(_controller.Velocity.X));
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => PowerUpPickup.Touch(this, other, static p => p.GetMushRoom());
}
