using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// Twin of <see cref="Bullet"/> whose third case looks for what hurts the player
/// (<see cref="ITakeDamage"/>). The game has no concrete projectile; the player's projectile fields refer to it.
/// </summary>
public abstract class Projectile : Behaviour
{
    public float Speed;

    public LayerMask CollisionMask;

    public SceneObject? Owner { get; private set; }

    public Vector2 Direction { get; private set; }

    public Vector2 InitialVelocity { get; private set; }

    public virtual void Initialize(SceneObject owner, Vector2 direction, Vector2 initialVelocity)
    {
        float angle = MathF.Atan2(direction.Y, direction.X);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        Owner = owner;
        Direction = direction;
        InitialVelocity = initialVelocity;
        OnInitialized();
    }

    protected virtual void OnInitialized()
    {
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!CollisionMask.Contains(other.Layer))
        {
            OnNotCollideWith(other);
            return;
        }
        if (other.GameObject == Owner)
        {
            OnCollideOwner();
            return;
        }
        var takeDamage = other.GameObject.GetComponent<ITakeDamage>();
        if (takeDamage != null)
        {
            OnCollideTakeDamage(other, takeDamage);
            return;
        }
        OnCollideOther(other);
    }

    protected virtual void OnNotCollideWith(Collider2D other)
    {
    }

    protected virtual void OnCollideOwner()
    {
    }

    protected virtual void OnCollideTakeDamage(Collider2D other, ITakeDamage takeDamage)
    {
    }

    protected virtual void OnCollideOther(Collider2D other)
    {
    }
}
