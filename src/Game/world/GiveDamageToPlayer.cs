using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// Contact damage of an enemy or hazard: a touching player is knocked away and hurt, a powered-up one
/// only loses the power-up, and a shielded one kills this object instead. The death is a flip-over
/// and a fall out of the level.
/// </summary>
public class GiveDamageToPlayer : Behaviour
{
    /// <summary>Type name of the walker component that stops when its object dies.</summary>
    public const string WalkerTypeName = "SimpleWalk";

    public int DamageToGive = 10;
    private Vector2 _lastPosition;
    private Vector2 _velocity;
    private Behaviour? _simpleWalk;
    private Animator? _animator;
    private Health? _health;
    private bool _dead;
    private readonly List<Behaviour> _scripts = new(16);

    /// <summary>True once <see cref="Die"/> has run.</summary>
    public bool IsDead => _dead;

    /// <summary>The object's own velocity, negated (previous minus current position per physics step).</summary>
    public Vector2 NegatedVelocity => _velocity;

    /// <summary>
    /// The push a player gets from a touch: away from the motion relative to the hazard, 10 to 20 units
    /// per second sideways (a still pair pushes left) and 0 to 15 up or down.
    /// </summary>
    public static Vector2 KnockBack(Vector2 playerVelocity, Vector2 negatedOwnVelocity)
    {
        var v = playerVelocity + negatedOwnVelocity;
        float x = -Sign(v.X) * Math.Clamp(MathF.Abs(v.X) * 5f, 10f, 20f);
        float y = -Sign(v.Y) * Math.Clamp(MathF.Abs(v.Y) * 2f, 0f, 15f);
        return new Vector2(x, y);
    }

    /// <summary>
    /// Knocks the player back by the relative velocity and hurts it. A player whose short hit grace
    /// already covers the hazard's layer (a second hazard touched in the same physics step) is left alone.
    /// </summary>
    public static void HurtPlayer(Player player, Vector2 negatedOwnVelocity, int damage, SceneObject originator)
    {
        if (player.Engine.Physics.GetIgnoreLayerCollision(player.GameObject.Layer, originator.Layer))
        {
            return;
        }
        var controller = player.controller;
        if (controller != null)
        {
            controller.SetForce(KnockBack(controller.Velocity, negatedOwnVelocity));
        }
        player.TakeDamage(damage, originator);
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _health = GetComponent<Health>();
        // By index: a pooled shot wakes again for every throw, and a foreach here would box its enumerator.
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.GetType().Name == WalkerTypeName)
            {
                _simpleWalk = b;
                break;
            }
        }
        // Measured from where the object was made, so the first step does not see a jump from the origin.
        _lastPosition = Position2D();
    }

    protected override void FixedUpdate()
    {
        var position = Position2D();
        float dt = Time.FixedDeltaTime;
        if (dt > 0f)
        {
            _velocity = (_lastPosition - position) / dt;
        }
        _lastPosition = position;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A dead enemy (still falling, or one that stays with its death look) hurts nobody.
        if (_dead)
        {
            return;
        }
        var player = other.GetComponent<Player>();
        if (player == null || !other.CompareTag("Player"))
        {
            return;
        }
        if (player.hasShield)
        {
            Die();
            return;
        }
        if (player.hidenState)
        {
            return;
        }
        if (player.currentState != Player.STATE.NORMAL)
        {
            // Starts the form-change window at once, so a second hazard in this step finds the player hidden.
            player.RevertToNormal();
            return;
        }
        HurtPlayer(player, _velocity, DamageToGive, GameObject);
    }

    /// <summary>
    /// Flips over, hops and falls through everything; without a "Die" animation it vanishes at once.
    /// However it comes, the death is whole: nothing else of the object acts any more, its hit points
    /// count it dead, and a boss clears the level.
    /// </summary>
    public void Die()
    {
        // Two killers in one step (a sliding shell and a broken block, or a shot that has just used up
        // the hit points) kill once: one hop, one sound.
        if (_dead || (_health != null && _health.IsDead))
        {
            return;
        }
        _dead = true;
        var controller = GetComponent<CharacterController2D>();
        if (controller != null)
        {
            Transform.EulerAngles = new Vector3(0f, 0f, 180f);
            controller.PlatformMask = LayerMask.Of(Layers.Nothing);
            controller.AddVerticalForce(15f);
        }
        // A dead object is touched by nothing, also one that stays where it was with its death look.
        var collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.Enabled = false;
        }
        // The walker and every other script stop (a thrower's throws, a flier's chase, a jumper's
        // hops); the controller carries the fall.
        Health.StopScripts(GameObject, _scripts, controller);
        var fall = GetComponent<FallDown>();
        if (fall != null)
        {
            fall._isFalled = true;
        }
        _health?.DiedFlippedOver(controller != null);
        if (_animator.HasParameterOfType("Die", AnimatorParameterType.Bool))
        {
            _animator!.SetBool("Die", true);
        }
        else
        {
            GameObject.SetActive(false);
        }
        AudioManager.Instance.PlayCharacterKill();
    }

    private static float Sign(float a) => a >= 0f ? 1f : -1f;

    private Vector2 Position2D()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
