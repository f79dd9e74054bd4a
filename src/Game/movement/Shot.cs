using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// What <see cref="Bullet"/> and <see cref="Projectile"/> share: who fired the shot, where it flies,
/// the shooter's velocity, and the sorting of every trigger contact into four cases the concrete
/// shot handles. The third case looks for a <typeparamref name="TTarget"/> on the touched object.
/// </summary>
public abstract class Shot<TTarget> : Behaviour
    where TTarget : class
{
    /// <summary>Flight speed in units per second.</summary>
    public float Speed;

    /// <summary>Layers whose colliders the shot reacts to.</summary>
    public LayerMask CollisionMask;

    public SceneObject? Owner { get; private set; }

    public Vector2 Direction { get; private set; }

    public Vector2 InitialVelocity { get; private set; }

    /// <summary>Turns the shot's x axis along the direction and records the shot's origin.</summary>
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
        var takeDamage = other.GameObject.GetComponent<TTarget>();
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

    protected virtual void OnCollideTakeDamage(Collider2D other, TTarget takeDamage)
    {
    }

    protected virtual void OnCollideOther(Collider2D other)
    {
    }
}
