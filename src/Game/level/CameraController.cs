using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level camera. This holds what the level manager relies on (the follow switch, the immediate
/// move and the measured visible area); the following itself is added with the rest of the camera.
/// </summary>
public sealed class CameraController : Behaviour
{
#pragma warning disable CA2211 // The scene's one camera, reached like the other level singletons.
    public static CameraController? Instance;
#pragma warning restore CA2211

    public float CameraSpeed = 0.3f;

    /// <summary>The camera follows the player while true.</summary>
    public bool FollowsPlayer { get; set; }

    /// <summary>One screen: the camera's box collider bounds measured when it was created.</summary>
    public Bounds2D CameraBounds { get; private set; }

    protected override void Awake()
    {
        GameManager._camera = this;
        var box = GetComponent<BoxCollider2D>();
        if (box != null)
        {
            CameraBounds = box.Bounds;
        }
        Instance = this;
    }

    protected override void Start()
    {
        FollowsPlayer = true;
    }

    /// <summary>Places the camera at once (a respawn).</summary>
    public void JumpCamera(Vector3 position)
    {
        Transform.Position = position;
    }
}
