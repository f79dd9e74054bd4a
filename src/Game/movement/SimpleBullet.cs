using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// The fire shot: flies straight, hurts the first damageable thing it touches, vanishes on anything
/// else in its mask, and expires after its lifetime. The shooter's own run speed adds to its speed.
/// </summary>
public class SimpleBullet : Bullet
{
    public int Damage = 1;

    /// <summary>Left behind where the shot vanishes.</summary>
    public Template? DestroyedEffect;

    public int PointsToGiveToPlayer;

    /// <summary>Seconds the shot still flies.</summary>
    public float TimeToLive = 2f;

    private bool _gone;

    protected override void Update()
    {
        if (_gone)
        {
            return;
        }
        float dt = Time.DeltaTime;
        TimeToLive -= dt;
        if (TimeToLive > 0f)
        {
            var step = Direction * (MathF.Abs(InitialVelocity.X) + Speed) * dt;
            Transform.Translate(new Vector3(step, 0f), Space.World);
        }
        else
        {
            DestroyProjectile();
        }
    }

    /// <summary>Nothing hurts a shot except that it ends.</summary>
    public virtual void TakeDamage(int damage, SceneObject instigator) => DestroyProjectile();

    public virtual void DestroyProjectile()
    {
        // Two contacts in one step would otherwise leave two effects behind.
        if (_gone)
        {
            return;
        }
        _gone = true;
        if (DestroyedEffect != null)
        {
            Engine.Pool.Spawn(DestroyedEffect, Transform.Position, Transform.Rotation);
        }
        Engine.Destroy(GameObject);
    }

    protected override void OnCollideTakeDamage(Collider2D other, CanTakeDamage takeDamage)
    {
        if (_gone)
        {
            return;
        }
        takeDamage.TakeDamage(Damage, GameObject);
        DestroyProjectile();
    }

    protected override void OnCollideOther(Collider2D other) => DestroyProjectile();
}
