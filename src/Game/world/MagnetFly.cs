using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// The flier: once the player is within <see cref="MinDist"/> it closes in on a straight line,
/// through walls, and holds still while the player is level with it within its sight ray.
/// Its picture faces left at a positive horizontal scale.
/// </summary>
public class MagnetFly : Behaviour
{
    private static readonly LayerMask PlayerOnly = LayerMask.Of(Layers.Player);

    public Transform? player;
    public float MoveSpeed;
    public float MaxSpeed;
    public float MinDist = 6f;
    public Vector2 _direction;
    public Vector2 _directionLeft;
    public Vector2 _directionRight;
    public RaycastHit2D raycastReflect;
    public RaycastHit2D raycast;
    public float checkDistance = 1.5f;

    protected override void Awake()
    {
        _directionLeft = new Vector2(-1f, 0f);
        _directionRight = new Vector2(1f, 0f);
        player = Engine.FindWithTag("Player")?.Transform;
        MaxSpeed = MoveSpeed;
    }

    protected override void FixedUpdate()
    {
        if (player == null)
        {
            return;
        }
        _direction = Transform.LocalScale.X >= 0f ? -_directionRight : -_directionLeft;
        var own = new Vector2(Transform.Position.X, Transform.Position.Y);
        var target = new Vector2(player.Position.X, player.Position.Y);
        if (Vector2.Distance(own, target) <= MinDist)
        {
            var next = MoveTowards(own, target, MoveSpeed * Time.FixedDeltaTime);
            Transform.Position = new Vector3(next, 0f);
        }
        CheckHit();
        Flip();
    }

    public void CheckHit()
    {
        var p = Transform.Position;
        raycast = CommonDebug.RayCast(Engine, new Vector2(p.X, p.Y), _direction, checkDistance, PlayerOnly, Color.Yellow, true);
        MoveSpeed = raycast ? 0f : MaxSpeed;
    }

    public void Flip()
    {
        if (player == null)
        {
            return;
        }
        var s = Transform.LocalScale;
        float x = player.Position.X <= Transform.Position.X ? MathF.Abs(s.X) : -MathF.Abs(s.X);
        Transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    /// <summary>At most <paramref name="maxStep"/> from <paramref name="from"/> towards <paramref name="to"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length == 0f)
        {
            return to;
        }
        return from + d / length * maxStep;
    }
}
