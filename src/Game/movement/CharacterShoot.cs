using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// The flower's fire: shots at a fixed rate while fire is held, each flying the way the shooter faces.
/// </summary>
public class CharacterShoot : Behaviour
{
    private float _fireTimer;

    /// <summary>Seconds between shots.</summary>
    public float FireRate = 0.25f;

    /// <summary>Where shots appear; the shooter's own position when unset.</summary>
    public Transform? shootPosition;

    /// <summary>Fire requested through the touch controls.</summary>
    public bool isShooting;

    /// <summary>The shot template: a <see cref="Bullet"/> with a trigger collider.</summary>
    public Template? _bullet;

    private CharacterController2D? _controller;

    /// <summary>Seconds gathered towards the next shot; kept between presses.</summary>
    public float FireTimer => _fireTimer;

    protected override void Start()
    {
        _controller = GetComponent<CharacterController2D>();
    }

    protected override void Update()
    {
        if (isShooting)
        {
            ShootStart();
        }
    }

    /// <summary>Called every frame fire is held: a shot once the gathered time exceeds the fire rate.</summary>
    public virtual void ShootStart()
    {
        _fireTimer += Time.DeltaTime;
        if (_fireTimer > FireRate)
        {
            FireProjectile();
            _fireTimer = 0f;
        }
    }

    /// <summary>One shot at once (for a scene control); the shoot sound plays twice, as it always has.</summary>
    public virtual void ShootOnce()
    {
        AudioManager.Instance.PlayCharacterShoot();
        FireProjectile();
        _fireTimer = 0f;
    }

    public virtual void FireProjectile()
    {
        AudioManager.Instance.PlayCharacterShoot();
        if (_bullet == null)
        {
            return;
        }
        var direction = Transform.LocalScale.X > 0f ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
        var at = shootPosition != null ? shootPosition.Position : Transform.Position;
        var shot = Engine.Instantiate(_bullet, at, Transform.Rotation);
        var bullet = shot.GetComponent<Bullet>();
        if (bullet == null)
        {
            Log.Warning($"Shot template '{_bullet.Name}' has no Bullet; removed");
            Engine.Destroy(shot);
            return;
        }
        var velocity = _controller != null ? _controller.Velocity : Vector2.Zero;
        bullet.Initialize(GameObject, direction, velocity);
    }
}
