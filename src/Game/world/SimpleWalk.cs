using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The walker: steers its character controller left and right, turns at walls and (when set) at
/// ledges, and can stand still until the player comes within a screen's width.
/// </summary>
public class SimpleWalk : GroundWalker
{
    public float currentSpeed;
    public bool waitingPlayer;
    public Transform? target;

    protected override void Awake()
    {
        base.Awake();
        if (waitingPlayer)
        {
            target = Engine.FindWithTag("Player")?.Transform;
        }
        currentSpeed = Speed;
    }

    protected override void Update()
    {
        if (!Walk(currentSpeed))
        {
            return;
        }
        if (waitingPlayer && target != null)
        {
            var camera = GameManager._camera;
            float width = camera != null ? camera.CameraBounds.Size.X : 0f;
            currentSpeed = MathF.Abs(Transform.Position.X - target.Position.X) < width ? Speed : 0f;
        }
    }
}
