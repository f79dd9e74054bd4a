using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The thrower: every <see cref="FireRate"/> seconds, on screen or off, it creates its projectile at
/// the spawn point with its own rotation. The first throw comes one fire interval after creation.
/// </summary>
public class ThrowAttackAI : Behaviour
{
    public float FireRate = 2f;
    public float _nextShotInSeconds;
    public Template? Projectile;
    public Animator? _animator;
    public Transform? spawnPoint;

    /// <summary>
    /// How far each shot flies, stopping at the first wall; 0 lets shots fly until they are far from
    /// the camera. A boss's shots are given one so that they stay in its arena.
    /// </summary>
    public float ShotRange;

    /// <summary>Shots of one thrower that may be in flight at once (they fly until far off screen).</summary>
    public const int ShotsInFlight = 6;

    protected override void Awake()
    {
        _nextShotInSeconds = FireRate;
        _animator = GetComponent<Animator>();
        if (Projectile != null)
        {
            Engine.Pool.Reserve(Projectile, Engine.Pool.Available(Projectile) + ShotsInFlight);
        }
    }

    protected override void Update()
    {
        _nextShotInSeconds -= Time.DeltaTime;
        if (_nextShotInSeconds > 0f)
        {
            return;
        }
        _nextShotInSeconds = FireRate;
        _animator?.SetTrigger("Attack");
        if (Projectile != null)
        {
            var from = spawnPoint != null ? spawnPoint.Position : Transform.Position;
            var shot = Engine.Pool.SpawnHeld(Projectile, from, Transform.Rotation);
            if (ShotRange > 0f)
            {
                shot.GetComponent<EnemyBullet>()?.LimitRange(ShotRange, Transform.Position);
            }
        }
        AudioManager.Instance?.PlayEnemyShoot();
    }
}
