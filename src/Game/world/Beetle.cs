using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The stomp detector of a stompable enemy (bosses too): a character landing on it bounces up, a
/// boss also throws it sideways, and the enemy's hit points take the stomp.
/// </summary>
public class Beetle : Behaviour
{
    public int NumberOfRays = 5;
    public float KnockbackForce = 15f;
    public LayerMask PlayerMask;
    public int DamagePerStomp = 1;
    public BoxCollider2D? _boxCollider;
    public Health? _health;

    protected override void Awake()
    {
        _boxCollider = GetComponent<BoxCollider2D>();
        _health = GetComponent<Health>();
        if (_boxCollider == null || _health == null)
        {
            Log.Error($"Beetle on '{GameObject.Name}' needs a BoxCollider2D and a Health on the same object");
        }
    }

    protected override void Update() => CastRaysAbove();

    public virtual void CastRaysAbove()
    {
        if (_boxCollider == null || _health == null)
        {
            return;
        }
        // Already killed this step another way (a sliding shell, a shot): no second death.
        if (_health.IsDead)
        {
            return;
        }
        var stomper = StompFan.Find(Engine, _boxCollider.Bounds, NumberOfRays, PlayerMask);
        if (stomper == null)
        {
            return;
        }
        stomper.AddVerticalForce(KnockbackForce);
        if (_health.isBoss)
        {
            stomper.AddHorizontalForce(-KnockbackForce * Transform.LocalScale.X);
        }
        _health.TakeDamage(DamagePerStomp, GameObject);
        AudioManager.Instance?.PlayCharacterStomp();
    }
}
