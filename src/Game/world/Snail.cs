/*
 * Runs an enemy that switches between walking, sleeping in its shell and sliding, while a
 * SimpleWalk on the same object does the moving. Update looks for a stomper and counts the
 * sleeping time; FixedUpdate measures the velocity that is handed over when the player is hurt.
 * Stomps, trigger contacts and damage all arrive separately and meet in currentState and _dead.
 * Sleep, WakeUp and Dash change the state and write the matching speed into the walker, so state
 * and movement must be changed together. Die ends it by setting _dead, which the stomp, contact
 * and damage paths check first.
 */
using System.Collections;
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The shelled walker: stomped, it hides in its shell and sleeps; stomped or touched while asleep it
/// slides away from the player as a shell that kills the enemies it hits; left alone it wakes and
/// walks again. It hurts the player itself and keeps its own hit points.
/// </summary>
public class Snail : Behaviour, CanTakeDamage
{
    private static readonly Color HurtColor = Color.FromBytes(255, 20, 20, 255);

    /// <summary>
    /// A stomp leads from WALKING to SLEEPING, the timer leads back, and a stomp or a player's
    /// touch leads from SLEEPING to DASHING. Nothing in this class leaves DASHING; death is kept in
    /// _dead instead.
    /// </summary>
    public enum STATE
    {
        WALKING = 0,
        SLEEPING = 1,
        DASHING = 2,
    }

    public int NumberOfRays = 5;
    public float KnockbackForce = 15f;
    public LayerMask PlayerMask;
    public BoxCollider2D? _boxCollider;
    public Animator? _animator;
    public int DamageToGive = 10;
    public Vector2 _lastPosition;
    public Vector2 _velocity;
    public STATE currentState;
    public SimpleWalk? _simpleWalk;
    public Transform? _player;
    public float sleepTimeHanle = 5f;
    public float sleepTimer;
    public float normalSpeed;
    public float dashSpeed;
    public int InitialHealth = 1;
    public Color _initialColor = Color.White;

    private CharacterController2D? _controller;
    private SpriteRenderer? _renderer;
    private bool _dead;

    public int CurrentHealth { get; private set; }

    /// <summary>True once <see cref="Die"/> has run.</summary>
    public bool IsDead => _dead;

    // After the walker's creation step on the same object, which has chosen its direction and speed.
    protected override void Start()
    {
        CurrentHealth = InitialHealth;
        _boxCollider = GetComponent<BoxCollider2D>();
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer != null)
        {
            _initialColor = _renderer.Material.Color;
        }
        _animator = GetComponent<Animator>();
        _simpleWalk = GetComponent<SimpleWalk>();
        _controller = GetComponent<CharacterController2D>();
        if (_simpleWalk != null)
        {
            // This sets the walker's setting only; its currentSpeed was already copied from the
            // earlier Speed in Awake and is not touched here.
            _simpleWalk.Speed = normalSpeed;
        }
        sleepTimer = 0f;
        currentState = STATE.WALKING;
        _player = Engine.FindWithTag("Player")?.Transform;
        // Starting from the present position keeps the first measured velocity to one step's
        // movement instead of the distance from the world origin.
        _lastPosition = Position2D();
    }

    protected override void Update()
    {
        CastRaysAbove();
        if (currentState == STATE.SLEEPING)
        {
            // Counts only while asleep and is zeroed on waking, so each sleep starts from 0.
            sleepTimer += Time.DeltaTime;
            if (sleepTimer >= sleepTimeHanle)
            {
                WakeUp();
                sleepTimer = 0f;
            }
        }
    }

    protected override void FixedUpdate()
    {
        var p = Position2D();
        float dt = Time.FixedDeltaTime;
        if (dt > 0f)
        {
            // Old position minus new, so the vector points against the movement: going from x 1.0
            // to 1.1 in 0.02 s gives -5.
            _velocity = (_lastPosition - p) / dt;
        }
        _lastPosition = p;
    }

    public virtual void CastRaysAbove()
    {
        if (_boxCollider == null || _dead)
        {
            return;
        }
        var stomper = StompFan.Find(Engine, _boxCollider.Bounds, NumberOfRays, PlayerMask);
        if (stomper == null)
        {
            return;
        }
        stomper.AddVerticalForce(KnockbackForce);
        AudioManager.Instance?.PlayCharacterStomp();
        // The state is read once per stomp, so one stomp makes one change. A sliding shell has no
        // case here: the stomper still bounces and the shell slides on.
        switch (currentState)
        {
            case STATE.SLEEPING:
                Dash();
                break;
            case STATE.WALKING:
                Sleep();
                break;
        }
    }

    public virtual void Sleep()
    {
        currentState = STATE.SLEEPING;
        if (_simpleWalk != null)
        {
            _simpleWalk.currentSpeed = 0f;
        }
        CommonAnimator.UpdateAnimatorBool(_animator, "Idle", true);
    }

    public virtual void WakeUp()
    {
        currentState = STATE.WALKING;
        if (_simpleWalk != null)
        {
            _simpleWalk.currentSpeed = normalSpeed;
        }
        CommonAnimator.UpdateAnimatorBool(_animator, "Idle", false);
    }

    /// <summary>Slides away from the player, off ledges too; the sprite keeps its facing.</summary>
    public void Dash()
    {
        currentState = STATE.DASHING;
        if (_simpleWalk == null)
        {
            return;
        }
        _simpleWalk.currentSpeed = dashSpeed;
        // The walker would otherwise turn back at ledges. WakeUp does not restore this, as a
        // sliding shell never goes back to sleep.
        _simpleWalk.AvoidFalling = false;
        float playerX = _player != null ? _player.Position.X : Transform.Position.X;
        // A snail at x 5 with the player at 3 slides right. Equal positions, or no known player,
        // also give right.
        _simpleWalk._direction = Transform.Position.X >= playerX ? new Vector2(1f, 1f) : new Vector2(-1f, 1f);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_dead)
        {
            return;
        }
        // Any trigger contact restarts the sleeping time, not just one with the player.
        sleepTimer = 0f;
        if (currentState == STATE.DASHING)
        {
            // Checked before the player tests below, which return early for every collider that is
            // not a player.
            var victim = other.GetComponent<GiveDamageToPlayer>();
            if (victim != null && !victim.IsDead)
            {
                victim.Die();
            }
        }
        var player = other.GetComponent<Player>();
        if (player == null || player.hidenState || !other.CompareTag("Player"))
        {
            return;
        }
        // The order decides the outcome: a shield kills the snail even when it sleeps, a sleeping
        // snail is kicked without harm to the player, and only then can the player lose a state or
        // health.
        if (player.hasShield)
        {
            Die();
            return;
        }
        if (currentState == STATE.SLEEPING)
        {
            Dash();
            return;
        }
        // A player in any state but NORMAL loses that state in place of health, so no damage is
        // passed on.
        if (player.currentState != Player.STATE.NORMAL)
        {
            player.RevertToNormal();
            return;
        }
        GiveDamageToPlayer.HurtPlayer(player, _velocity, DamageToGive, GameObject);
    }

    public virtual void TakeDamage(int damage, SceneObject instigator)
    {
        if (_dead)
        {
            return;
        }
        // With the default health of 1, a damage of 1 reaches 0 and kills at once, without a
        // blink.
        CurrentHealth -= damage;
        if (CurrentHealth <= 0)
        {
            Die();
            return;
        }
        // Uses the colour stored in Start, so a hit during a blink does not take the hurt colour
        // for the snail's own. At 0.02 s the blink has 20 waits, about 0.4 s.
        RunRoutine(Flicker(_initialColor, HurtColor, 0.02f));
    }

    /// <summary>
    /// With no live renderer the material is null and no fallback is given, so HurtBlink shows
    /// nothing and goes straight to switching the player's contacts back on.
    /// </summary>
    public virtual IEnumerator Flicker(Color initialColor, Color flickerColor, float flickerSpeed) =>
        HurtBlink.Rent().Set(this, _renderer.IsAlive() ? _renderer!.Material : null, initialColor, flickerColor, flickerSpeed);

    /// <summary>Upside down, through every platform after a hop. Runs once: a shield touch and a shot in one step kill once.</summary>
    public void Die()
    {
        if (_dead)
        {
            return;
        }
        // Set before anything else so that a second call returns above without another hop or
        // sound.
        _dead = true;
        Transform.EulerAngles = new Vector3(0f, 0f, 180f);
        if (_controller != null)
        {
            // An empty mask leaves the controller no platform to land on, so the body drops out
            // after the hop below.
            _controller.PlatformMask = LayerMask.Of(Layers.Nothing);
        }
        if (_boxCollider != null)
        {
            _boxCollider.Enabled = false;
        }
        _controller?.AddVerticalForce(15f);
        if (_simpleWalk != null)
        {
            // Stops the walker from steering and turning the dead body.
            _simpleWalk.Enabled = false;
        }
        CommonAnimator.UpdateAnimatorBool(_animator, "Idle", true);
        AudioManager.Instance?.PlayCharacterKill();
    }

    private Vector2 Position2D()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
