using System.Collections;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.World;

/// <summary>
/// Hit points of an enemy or a destructible object: a red blink per hit, and when they run out the
/// object's behaviour stops, its death animation plays and it falls out of the level or is switched
/// off two seconds later. A boss's death clears the level.
/// </summary>
public class Health : Behaviour, CanTakeDamage
{
    /// <summary>Seconds from death to deactivation for an object that does not fall.</summary>
    public const float RemovalDelay = 2f;

    private static readonly Color HurtColor = Color.FromBytes(255, 20, 20, 255);

    public int InitialHealth;
    public int PointsWhenDestroyed;
    public Template? HurtEffect;
    public Template? DestroyEffect;
    private Color _initialColor = Color.White;
    private Animator? _animator;
    public bool isBoss;

    private SpriteRenderer? _renderer;
    // Room for an enemy's scripts and sprites from the start: a hit or a death never grows them.
    private readonly List<Behaviour> _scripts = new(16);
    private readonly List<SpriteRenderer> _childRenderers = new(16);
    private bool _destroyed;
    private GiveDamageToPlayer? _contact;

    /// <summary>Hit points left; written only here.</summary>
    public int CurrentHealth { get; private set; }

    /// <summary>
    /// True once the object has died, by its hit points or by the flip-over of its contact damage
    /// (a sliding shell, a shielded touch, a broken block): either way it dies only once.
    /// </summary>
    public bool IsDead => _destroyed || (_contact != null && _contact.IsDead);

    protected override void Awake()
    {
        CurrentHealth = InitialHealth;
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer != null)
        {
            _initialColor = _renderer.Material.Color;
        }
        _animator = GetComponent<Animator>();
        _contact = GetComponent<GiveDamageToPlayer>();
    }

    protected override void OnEnable()
    {
        CurrentHealth = InitialHealth;
        _destroyed = false;
    }

    public virtual void TakeDamage(int damage, SceneObject instigator)
    {
        // A stomp and a shot in the same step: the second finds the object already dying.
        if (IsDead)
        {
            return;
        }
        CurrentHealth -= damage;
        if (CurrentHealth <= 0)
        {
            DestroyObject();
            return;
        }
        RunRoutine(Flicker(_initialColor, HurtColor, 0.02f));
    }

    /// <summary>
    /// The hurt blink: ten on-off pairs of the own renderer, or, for an object drawn by its children,
    /// half a second of 0.1-second blinks on each of them. Either way the player's enemy and hazard
    /// layer pairs are switched back on (the switch is global).
    /// </summary>
    public virtual IEnumerator Flicker(Color initialColor, Color flickerColor, float flickerSpeed) =>
        HurtBlink.Rent().Set(this, _renderer.IsAlive() ? _renderer!.Material : null, initialColor, flickerColor, flickerSpeed,
            static (h, hurt) => ((Health)h).FlickerChildren(hurt));

    // An object drawn by its children: half a second of 0.1-second blinks on each of them.
    private void FlickerChildren(Color flickerColor)
    {
        _childRenderers.Clear();
        GameObject.GetComponentsInChildren(_childRenderers);
        foreach (var r in _childRenderers)
        {
            if (r.IsActiveAndEnabled)
            {
                RunRoutine(CommonImage.Flicker(r, flickerColor, 0.1f, 0.5f));
            }
        }
        _childRenderers.Clear();
    }

    /// <summary>The death: behaviour off, no collider, the "Die" animation, then a fall or the removal.</summary>
    public virtual void DestroyObject()
    {
        if (IsDead)
        {
            return;
        }
        _destroyed = true;
        StopScripts(GameObject, _scripts, null);
        HideNet();

        var collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            // Off at once, so no later contact of this step sees it; the component goes at the frame's end.
            collider.Enabled = false;
            Engine.Destroy(collider);
        }

        CommonAnimator.UpdateAnimatorBool(_animator, "Die", true);

        var fall = GetComponent<FallDown>();
        if (fall != null)
        {
            fall.Fall();
        }
        else
        {
            RunRoutine(RemoveLater());
        }

        ClearLevelIfBoss();
    }

    /// <summary>
    /// The hit points' side of a flip-over death (a star touch, a sliding shell, a broken block), which
    /// has already stopped the object's scripts and started its fall: the object counts as dead, is no
    /// longer touched, and a boss clears the level. A character carried out of the level by its
    /// controller is left to it; anything else that does not sink is removed as after any death.
    /// </summary>
    internal void DiedFlippedOver(bool carriedByController)
    {
        if (_destroyed)
        {
            return;
        }
        _destroyed = true;
        HideNet();
        var collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.Enabled = false;
        }
        if (!carriedByController && GetComponent<FallDown>() == null)
        {
            RunRoutine(RemoveLater());
        }
        ClearLevelIfBoss();
    }

    /// <summary>
    /// Switches off every script of a dead object but its sinking and <paramref name="keep"/> (a
    /// controller that carries the fall): a thrower throws no more, a flier chases no more, a jumper
    /// hops no more. Animators and colliders are no scripts.
    /// </summary>
    internal static void StopScripts(SceneObject o, List<Behaviour> buffer, Behaviour? keep)
    {
        buffer.Clear();
        o.GetComponents(buffer);
        foreach (var script in buffer)
        {
            if (script != keep && script.GetType().Name != nameof(FallDown))
            {
                script.Enabled = false;
            }
        }
        buffer.Clear();
    }

    // A net drawn over the first child (a caged object) hides that child, wherever the net sits.
    private void HideNet()
    {
        if (Transform.Find("Net") != null)
        {
            Transform.GetChild(0).GameObject.SetActive(false);
        }
    }

    private void ClearLevelIfBoss()
    {
        if (!isBoss)
        {
            return;
        }
        var ui = GameManager._UIManager;
        if (ui.IsAlive())
        {
            ui!.LevelClear();
        }
        else
        {
            Log.Warning($"Boss '{GameObject.Name}' died with no level interface to clear the level");
        }
    }

    private IEnumerator RemoveLater() => DelayedCall<Health>.After(RemovalDelay, this, static h => h.GameObject.SetActive(false));
}
