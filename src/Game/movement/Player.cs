using System.Collections;
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// The player character: turns touch controls or keys into steering of its controller, jumps,
/// animates, keeps its power-up form and the star shield with their timed changes, takes damage,
/// dies, respawns and leaves the level at the castle gate.
/// </summary>
public class Player : Behaviour, ITakeDamage
{
    /// <summary>Seconds a form change plays out, with hazards leaving the player alone.</summary>
    public const float FormChangeTime = 1f;

    /// <summary>Seconds the star shield lasts.</summary>
    public const float ShieldTime = 20f;

    /// <summary>Seconds the player's layer ignores enemies and hazards after a hit.</summary>
    public const float HitGraceTime = 0.5f;

    private static readonly Color HitColor = Color.FromBytes(255, 20, 20, 255);
    private static readonly Color FormChangeColor = Color.FromBytes(255, 255, 255, 50);
    private static readonly Color ShieldColor = Color.FromBytes(255, 20, 20, 255);

    public enum STATE
    {
        NORMAL = 0,
        MUSHROOM = 1,
        FLOWER = 2,
    }

    // The renderers a blink of the whole player goes over (filled and emptied for each blink).
    // Room for every sprite of the player and its forms: a blink never grows it.
    private readonly List<SpriteRenderer> _flickerRenderers = new(16);

    public bool isFacingRight;
    public CharacterController2D? controller;
    public float normalizedHorizontalSpeed;
    public float currentSpeed;
    public float MaxSpeed = 8f;
    public float SpeedAccelerationOnGround = 10f;
    public float SpeedAccelerationInAir = 5f;
    public int MaxHealth = 100;
    public Template? DamageEffect;
    public AudioClip? PlayerHitSound;
    public AudioSource? audioSource;
    public Animator? Animator;

    // Player data that no operation uses any more: a clip or two, a death tilt, and a second firing path
    // nothing triggers (the flower fires through CharacterShoot). They stay so scene and template data
    // that set them keep loading; canFireIn only counts down and nothing reads it.
    public float rotationWhenDeadZ = 57f;
    public AudioClip? PlayerShootSound;
    public AudioClip? PlayerGetHealthSound;
    public Template? ProjectileToShoot;
    public Template? FireProjectileEffect;
    public float FireRate;
    public Transform? ProjectileFireLocation;
    public float canFireIn;

    public bool hidenState;
    public bool hasShield;
    // The star's tune is on: it gives way to the level's music when the shield ends, or when the player leaves.
    private bool _shieldMusic;
    public CharacterShoot? characterShoot;
    public bool isMobile;
    public STATE currentState = STATE.NORMAL;
    public Template? TouchTheGroundEffect;

    private Collider2D? _collider;

    /// <summary>True from <see cref="Kill"/> until <see cref="RespawnAt"/>.</summary>
    public bool IsDead { get; private set; }

    /// <summary>
    /// True while the level around the player is still being read and built (or could not be), and
    /// until the intro's curtain has opened on it: the player then neither steers nor falls, and the
    /// screen edges leave it alone. Keys pressed while the level cannot be seen do nothing.
    /// </summary>
    public static bool IsHeld
    {
        get
        {
            var loader = LevelLoader._instance;
            return loader != null && !loader.IsLevelOpen;
        }
    }

    private PlayAssists _assists = PlayAssists.Off;
    private int _jumpBufferLeft;
    private int _airFrames;
    private bool _jumpedSinceGrounded;

    public int Health { get; set; }

    protected override void Awake()
    {
        controller = GetComponent<CharacterController2D>();
        _assists = PlayAssists.Read(Engine.Settings);
        _collider = GetComponent<Collider2D>();
        isFacingRight = Transform.LocalScale.X > 0f;
        Health = MaxHealth;
        currentSpeed = 0f;
        if (audioSource == null)
        {
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        }
        characterShoot = GetComponent<CharacterShoot>();
        if (Animator == null)
        {
            Animator = GetComponent<Animator>();
        }
        if (controller == null)
        {
            Log.Error($"Player on '{GameObject.Name}' needs a CharacterController2D on the same object");
        }
    }

    protected override void OnEnable()
    {
        Engine.Controls.Changed += FollowControls;
        FollowControls();
    }

    protected override void OnDisable() => Engine.Controls.Changed -= FollowControls;

    // The music outlives the level: a level left while shielded must not take the star's tune along.
    protected override void OnDestroy() => EndShieldMusic();

    // The level's player (the object tagged "Player") steers the way the player chose in the options;
    // until a host has chosen, isMobile stays as the scene data gave it.
    private void FollowControls()
    {
        if (Engine.Controls.OnScreen is bool onScreen && CompareTag("Player"))
        {
            isMobile = onScreen;
        }
    }

    protected override void Update()
    {
        if (controller == null)
        {
            return;
        }
        bool held = IsHeld;
        controller.Frozen = held;
        if (held)
        {
            return;
        }
        // A stopped game (the pause dialog, a continue offer, a covering ad) takes no controls: a jump
        // pressed under the pause dialog does not go off when play resumes, and the jump assists'
        // frame counts wait with the game.
        if (Time.IsStopped)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (canFireIn > -1f)
        {
            canFireIn -= dt;
        }
        TrackJumpAssists();
        if (!IsDead)
        {
            if (isMobile)
            {
                normalizedHorizontalSpeed = currentSpeed;
            }
            else
            {
                HandleInput();
            }
        }

        var state = controller.State;
        float vx;
        if (IsDead)
        {
            vx = 0f;
        }
        else
        {
            float acceleration = state.IsGrounded ? SpeedAccelerationOnGround : SpeedAccelerationInAir;
            vx = Lerp(controller.Velocity.X, normalizedHorizontalSpeed * MaxSpeed, acceleration * dt);
        }
        controller.SetHorizontalForce(vx);

        UpdateAnimator();

        // The landing effect once per landing: on the first frame whose move ended on the ground.
        if (state.IsGrounded && !state.JustGotGrounded)
        {
            state.JustGotGrounded = true;
            if (TouchTheGroundEffect != null)
            {
                Engine.Pool.Spawn(TouchTheGroundEffect, controller.BottomPosition, Transform.Rotation);
            }
        }
        if (!state.IsGrounded)
        {
            state.JustGotGrounded = false;
        }
    }

    // Touch controls.

    public void MoveLeft()
    {
        currentSpeed = -1f;
        if (isFacingRight)
        {
            Flip();
        }
    }

    public void MoveRight()
    {
        currentSpeed = 1f;
        if (!isFacingRight)
        {
            Flip();
        }
    }

    public void Stop()
    {
        currentSpeed = 0f;
    }

    public void StartJump() => TryJump();

    public void StartShoot()
    {
        if (currentState == STATE.FLOWER && characterShoot != null)
        {
            characterShoot.isShooting = true;
        }
    }

    public void StopShoot()
    {
        if (characterShoot != null)
        {
            characterShoot.isShooting = false;
        }
    }

    /// <summary>
    /// Hurt: sound, effect, half a second in which enemies and hazards do not touch the player, a red
    /// flicker, and the kill routine once health runs out. Shield, form and form changes are the callers' call.
    /// </summary>
    public virtual void TakeDamage(int damage, SceneObject originator)
    {
        audioSource?.PlayOneShot(PlayerHitSound);
        if (DamageEffect != null)
        {
            Engine.Pool.Spawn(DamageEffect, Transform.Position, Transform.Rotation);
        }
        Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Enemies, true);
        Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Hazards, true);
        RunRoutine(ResetLayerCollision(HitGraceTime));
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            RunRoutine(CommonImage.Flicker(renderer, HitColor, 0.05f, 0.5f));
        }
        Health -= damage;
        // A player already dying is not killed a second time (two hits in one step would spend two hearts).
        if (Health <= 0 && !IsDead)
        {
            var manager = LevelManager.Instance;
            if (manager != null)
            {
                manager.RunRoutine(manager.KillPlayerCo(DeathCause.Of(originator)));
            }
            else
            {
                Log.Warning("Player out of health but no level manager in the scene");
            }
        }
    }

    public virtual void UpdateAnimator()
    {
        if (Animator == null || controller == null)
        {
            return;
        }
        Animator.SetBool("Grounded", controller.State.IsGrounded);
        Animator.SetBool("Diving", IsDead);
        Animator.SetFloat("Speed", MaxSpeed != 0f ? MathF.Abs(controller.Velocity.X) / MaxSpeed : 0f);
    }

    public virtual IEnumerator ResetLayerCollision(float delay) => DelayedCall<Player>.After(delay, this, static p =>
    {
        p.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Enemies, false);
        p.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Hazards, false);
    });

    /// <summary>Death: falls through everything after a hop, with the death animation and sound.</summary>
    public void Kill()
    {
        AudioManager.Instance.PlayOutOfTime();
        if (controller != null)
        {
            controller.HandleCollisions = false;
        }
        if (_collider != null)
        {
            _collider.Enabled = false;
        }
        Health = 0;
        IsDead = true;
        controller?.SetForce(new Vector2(0f, 12f));
        Animator?.SetBool("Die", true);
    }

    /// <summary>Back to life at the point, upright, facing right and standing still, with full health.</summary>
    public void RespawnAt(Vector3 spawnpoint)
    {
        Transform.Rotation = Quaternion.Identity;
        if (!isFacingRight)
        {
            Flip();
        }
        if (controller != null)
        {
            controller.HandleCollisions = true;
            // The dead body's fall (two seconds of gravity) does not come back to life with the player.
            controller.AddForce(Vector2.Zero);
        }
        if (_collider != null)
        {
            _collider.Enabled = true;
        }
        IsDead = false;
        Health = MaxHealth;
        Transform.Position = spawnpoint;
        Animator?.SetBool("Die", false);
    }

    // Form changes.

    public void RevertToNormal()
    {
        BeginFormChange(STATE.NORMAL, ChangeNormalCharacter());
        GameManager._UIManager?.NormalFireBtn();
        FlickerAll(FormChangeColor, 0.1f, FormChangeTime);
    }

    public void GetMushRoom()
    {
        BeginFormChange(STATE.MUSHROOM, ChangeMushroomCharacter());
        FlickerAll(FormChangeColor, 0.1f, FormChangeTime);
    }

    public void GetFlower()
    {
        BeginFormChange(STATE.FLOWER, ChangeFlowerCharacter());
        GameManager._UIManager?.BlinkFireButton();
        FlickerAll(FormChangeColor, 0.1f, FormChangeTime);
    }

    /// <summary>The star: 20 seconds in which hazards that touch the player die instead, to the bonus tune.</summary>
    public void GetShield()
    {
        hasShield = true;
        FlickerAll(ShieldColor, 0.1f, ShieldTime);
        if (!_shieldMusic)
        {
            _shieldMusic = true;
            AudioManager.Instance.PlayBonusMusic();
        }
        RunRoutine(DelayedCall<Player>.After(ShieldTime, this, static p =>
        {
            p.hasShield = false;
            p.EndShieldMusic();
        }));
    }

    private void EndShieldMusic()
    {
        if (_shieldMusic)
        {
            _shieldMusic = false;
            AudioManager.Instance.PlayMainMusic();
        }
    }

    /// <summary>The player leaves the game world through the castle gate.</summary>
    public void FinishLevel()
    {
        Enabled = false;
        if (controller != null)
        {
            controller.Enabled = false;
        }
        if (_collider != null)
        {
            _collider.Enabled = false;
        }
        GameObject.SetActive(false);
    }

    public IEnumerator ChangeNormalCharacter() => DelayedCall<Player>.After(FormChangeTime, this, static p => p.FinishFormChange(0f, 0f));

    private IEnumerator ChangeMushroomCharacter() => DelayedCall<Player>.After(FormChangeTime, this, static p => p.FinishFormChange(1f, 0f));

    private IEnumerator ChangeFlowerCharacter() => DelayedCall<Player>.After(FormChangeTime, this, static p => p.FinishFormChange(0f, 1f, "Change Flower"));

    // The start of every form change: the new form at once, hazards kept off until its timed part ends.
    private void BeginFormChange(STATE state, IEnumerator change)
    {
        currentState = state;
        RunRoutine(change);
        hidenState = true;
    }

    // The timed part of a form change: after the change time the form's animation layers take over.
    private void FinishFormChange(float mushroom, float flower, string? logLine = null)
    {
        hidenState = false;
        if (logLine != null)
        {
            Log.Info(logLine);
        }
        SetFormLayers(mushroom, flower);
    }

    /// <summary>Keyboard steering, jump and fire (when not on the touch controls).</summary>
    private void HandleInput()
    {
        var input = Engine.Input;
        if (input.GetKey(Key.Right))
        {
            normalizedHorizontalSpeed = 1f;
            if (!isFacingRight)
            {
                Flip();
            }
        }
        else if (input.GetKey(Key.Left))
        {
            normalizedHorizontalSpeed = -1f;
            if (isFacingRight)
            {
                Flip();
            }
        }
        else
        {
            normalizedHorizontalSpeed = 0f;
        }

        if (input.GetKeyDown(Key.Space))
        {
            TryJump();
        }

        if (input.GetKey(Key.D) && currentState == STATE.FLOWER)
        {
            characterShoot?.ShootStart();
        }
    }

    /// <summary>
    /// A jump press: jumps when the controller allows it. With the assists on, a press just after
    /// walking off a ledge still jumps, and one just before landing is kept for the landing.
    /// </summary>
    private void TryJump()
    {
        if (controller == null)
        {
            return;
        }
        if (controller.CanJump)
        {
            DoJump();
            return;
        }
        if (_assists.CoyoteJump && !_jumpedSinceGrounded && _airFrames <= PlayAssists.CoyoteFrames
            && controller.Parameters.JumpRestrictions == JumpBehaviour.CanJumpOnGround && controller.Velocity.Y <= 0f)
        {
            DoJump();
            return;
        }
        if (_assists.JumpBuffer)
        {
            _jumpBufferLeft = PlayAssists.JumpBufferFrames;
        }
    }

    private void DoJump()
    {
        float vx = controller!.Velocity.X;
        controller.Jump();
        _jumpedSinceGrounded = true;
        _jumpBufferLeft = 0;
        if (_assists.KeepRunSpeed)
        {
            controller.SetHorizontalForce(vx);
        }
    }

    /// <summary>Counts frames in the air and spends a kept jump press on landing.</summary>
    private void TrackJumpAssists()
    {
        if (controller!.State.IsGrounded)
        {
            _airFrames = 0;
            _jumpedSinceGrounded = false;
        }
        else if (_airFrames < int.MaxValue)
        {
            _airFrames++;
        }
        if (_jumpBufferLeft > 0)
        {
            if (IsDead)
            {
                _jumpBufferLeft = 0;
            }
            else if (controller.CanJump)
            {
                DoJump();
            }
            else
            {
                _jumpBufferLeft--;
            }
        }
    }

    /// <summary>Turns by mirroring the horizontal scale; the controller's rays are unaffected.</summary>
    private void Flip()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        isFacingRight = Transform.LocalScale.X > 0f;
    }

    private void SetFormLayers(float mushroom, float flower)
    {
        if (Animator == null)
        {
            return;
        }
        Animator.SetLayerWeight(1, mushroom);
        Animator.SetLayerWeight(2, flower);
    }

    private void FlickerAll(Color color, float speed, float duration)
    {
        _flickerRenderers.Clear();
        GameObject.GetComponentsInChildren(_flickerRenderers);
        foreach (var renderer in _flickerRenderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                RunRoutine(CommonImage.Flicker(renderer, color, speed, duration));
            }
        }
        _flickerRenderers.Clear();
    }

    private static float Lerp(float p, float q, float t) => p + (q - p) * Math.Clamp(t, 0f, 1f);
}
