using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level camera: scrolls only to the right, following the player horizontally with critically
/// damped smoothing, never vertically. It measures one screen (<see cref="CameraBounds"/>) once when
/// created; the respawn, the player's bounds and walking enemies use that as the screen's size.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Height of the measured area in world units (more than a screen, so the kill line sits below it).</summary>
    public const float BoundsHeight = 25f;

    private static readonly EngineLocal<CameraController?> Current = new();

    /// <summary>The scene's camera controller, reached like the other level singletons; null while there is none.</summary>
    public static CameraController? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>Smoothing time in seconds.</summary>
    public float CameraSpeed = 0.3f;

    private Transform? _target;
    private float _offsetZ;
    private Vector3 _currentVelocity;

    /// <summary>The camera follows the player while true.</summary>
    public bool FollowsPlayer { get; set; }

    /// <summary>One screen: the camera's box collider bounds measured when it was created.</summary>
    public Bounds2D CameraBounds { get; private set; }

    protected override void Awake()
    {
        GameManager._camera = this;
        var view = Engine.Rendering.MainCamera ?? GetComponent<Camera>();
        var box = GetComponent<BoxCollider2D>();
        if (box != null)
        {
            // Without a camera to measure, the box keeps the size the scene gave it.
            if (view != null)
            {
                box.Size = new Vector2(2f * view.Aspect * view.OrthographicSize, BoundsHeight);
            }
            CameraBounds = box.Bounds;
            // The box only measures the screen: as a live collider it would show up in other objects' contacts.
            box.Enabled = false;
        }
        else if (view != null)
        {
            var p = Transform.Position;
            CameraBounds = new Bounds2D(new Vector2(p.X, p.Y), new Vector2(2f * view.Aspect * view.OrthographicSize, BoundsHeight) * 0.5f);
        }
        Instance = this;
    }

    protected override void Start()
    {
        _target = Engine.FindWithTag("Player")?.Transform;
        if (_target != null)
        {
            _offsetZ = Transform.Position.Z - _target.Position.Z;
        }
        FollowsPlayer = true;
    }

    protected override void LateUpdate()
    {
        if (!FollowsPlayer || _target == null || _target.GameObject.IsDestroyed)
        {
            return;
        }
        var position = Transform.Position;
        var desired = _target.Position + new Vector3(0f, 0f, _offsetZ);
        if (desired.X < position.X)
        {
            return;
        }
        var s = SmoothDamp(position, desired, ref _currentVelocity, CameraSpeed, Time.DeltaTime);
        Transform.Position = new Vector3(s.X, position.Y, s.Z);
    }

    /// <summary>Places the camera at once (a respawn).</summary>
    public void JumpCamera(Vector3 position)
    {
        Transform.Position = position;
    }

    /// <summary>
    /// Critically damped approach of <paramref name="target"/> over one frame, with no speed limit.
    /// A result that would pass the target stops on it with the velocity cleared.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        var result = target + (change + temp) * e;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
