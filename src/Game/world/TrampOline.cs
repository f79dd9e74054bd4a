using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>A spring that launches a character landing on it to <see cref="JumpPlatformBoost"/> units high.</summary>
public class TrampOline : Behaviour
{
    private BoxCollider2D? _boxCollider;
    public int NumberOfRays = 5;
    public LayerMask PlayerMask;
    public float JumpPlatformBoost = 40f;

    private Animator? _animator;

    /// <summary>
    /// The launch speed that lifts a body to the boost height under this gravity. Gravity that does not
    /// pull down (zero or upward, as in a floating volume) has no such speed: the spring gives no launch.
    /// </summary>
    public static float LaunchSpeed(float boost, float gravity)
    {
        float square = boost * -2f * gravity;
        return square > 0f && float.IsFinite(square) ? MathF.Sqrt(square) : 0f;
    }

    protected override void Awake()
    {
        _boxCollider = GetComponent<BoxCollider2D>();
        _animator = GetComponent<Animator>();
        if (NumberOfRays < 2)
        {
            Log.Warning($"TrampOline on '{GameObject.Name}': NumberOfRays {NumberOfRays} is below 2; using 2");
            NumberOfRays = 2;
        }
    }

    protected override void Update() => CastRaysAbove();

    public void CastRaysAbove()
    {
        if (_boxCollider == null || !_boxCollider.IsActiveAndEnabled)
        {
            return;
        }
        var character = StompFan.Find(Engine, _boxCollider.Bounds, NumberOfRays, PlayerMask);
        if (character == null)
        {
            return;
        }
        float v = LaunchSpeed(JumpPlatformBoost, character.Parameters.Gravity);
        if (!(v > 0f))
        {
            return;
        }
        character.SetVerticalForce(v);
        _animator?.SetTrigger("Bounce");
        AudioManager.Instance.PlayStrongJump();
    }
}
