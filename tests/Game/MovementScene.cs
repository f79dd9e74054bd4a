using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// A small built world for movement tests: box tiles on the platform layer, characters with a box
/// collider and a controller, and optional slanted surfaces the box-only physics world cannot hold.
/// </summary>
internal sealed class MovementScene
{
    public MovementScene(float frameTime = 1f / 60f)
    {
        Engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        Runner = new HeadlessRunner(Engine, frameTime);
        Surfaces = new SlantedSurfaces(Engine);
    }

    public Engine Engine { get; }

    public HeadlessRunner Runner { get; }

    public SlantedSurfaces Surfaces { get; }

    /// <summary>A solid box whose centre is at (x, y).</summary>
    public SceneObject Block(float x, float y, float width = 1f, float height = 1f, string name = "Block")
    {
        var o = Engine.CreateObject(name);
        o.Layer = Layers.Platforms;
        o.Transform.Position = new Vector3(x, y, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        return o;
    }

    /// <summary>A row of unit floor tiles whose tops are at y = top, from x0 to x1 (tile left edges).</summary>
    public void Floor(int x0, int x1, float top = 0f)
    {
        for (int x = x0; x < x1; x++)
        {
            Block(x + 0.5f, top - 0.5f, name: "Floor" + x);
        }
    }

    /// <summary>A character whose box centre is at position; fields are set before its creation step.</summary>
    public CharacterController2D Character(Vector2 position, Vector2? size = null, Action<CharacterController2D>? setup = null,
        Vector3? scale = null, Vector2? offset = null)
    {
        Engine.BeginBatch();
        CharacterController2D controller;
        try
        {
            var o = Engine.CreateObject("Character");
            o.Layer = Layers.Player;
            o.Transform.Position = new Vector3(position, 0f);
            if (scale != null)
            {
                o.Transform.LocalScale = scale.Value;
            }
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = size ?? Vector2.One;
            box.Offset = offset ?? Vector2.Zero;
            controller = o.AddComponent<CharacterController2D>();
            controller.PlatformMask = LayerMask.Of(Layers.Platforms);
            setup?.Invoke(controller);
        }
        finally
        {
            Engine.EndBatch();
        }
        if (Surfaces.Count > 0)
        {
            controller.RaycastOverride = Surfaces.Raycast;
        }
        return controller;
    }

    public void Step(int frames = 1) => Runner.Step(frames);
}

/// <summary>
/// Straight surfaces at any angle, hit only from their front side, mixed with the physics world's
/// boxes: the nearest of both answers wins, as one world would report it.
/// </summary>
internal sealed class SlantedSurfaces
{
    private readonly Engine _engine;
    private readonly List<(Vector2 A, Vector2 B, Vector2 Normal, Collider2D Collider)> _segments = new();

    public SlantedSurfaces(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _segments.Count;

    /// <summary>
    /// Adds the surface from a to b; its normal is the left-hand perpendicular of a→b (a surface drawn
    /// left to right faces up). Returns the object reported as hit.
    /// </summary>
    public SceneObject Add(Vector2 a, Vector2 b, string name = "Slope")
    {
        var o = _engine.CreateObject(name);
        // Off the platform layer, so only this fake reports it.
        o.Layer = Layers.Default;
        var collider = o.AddComponent<BoxCollider2D>();
        var along = Vector2.Normalize(b - a);
        _segments.Add((a, b, new Vector2(-along.Y, along.X), collider));
        return o;
    }

    /// <summary>A surface through point p that rises to the right at the angle (degrees, from horizontal).</summary>
    public SceneObject Incline(Vector2 p, float degrees, float length = 50f, string name = "Slope")
    {
        float r = degrees * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(r), MathF.Sin(r));
        return Add(p - along * length, p + along * length, name);
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        var best = _engine.Physics.Raycast(origin, direction, distance, mask);
        var d = Vector2.Normalize(direction);
        foreach (var (a, b, n, collider) in _segments)
        {
            float facing = Vector2.Dot(d, n);
            if (facing >= 0f)
            {
                continue;
            }
            float t = Vector2.Dot(a - origin, n) / facing;
            if (t < 0f || t > distance || (best.Collider != null && t >= best.Distance))
            {
                continue;
            }
            var p = origin + d * t;
            var ab = b - a;
            float s = Vector2.Dot(p - a, ab) / ab.LengthSquared();
            if (s < 0f || s > 1f)
            {
                continue;
            }
            best = new RaycastHit2D(collider, p, n, t);
        }
        return best;
    }
}

/// <summary>Steers its controller in the per-frame step the way the player does: lerp towards a run speed.</summary>
internal sealed class TestSteering : Behaviour
{
    public float Direction;
    public float MaxSpeed = 8f;
    public float SpeedAccelerationOnGround = 10f;
    public float SpeedAccelerationInAir = 5f;

    protected override void Update()
    {
        var controller = GetComponent<CharacterController2D>()!;
        float a = controller.State.IsGrounded ? SpeedAccelerationOnGround : SpeedAccelerationInAir;
        float t = Math.Clamp(a * Time.DeltaTime, 0f, 1f);
        float v = controller.Velocity.X + (Direction * MaxSpeed - controller.Velocity.X) * t;
        controller.SetHorizontalForce(v);
    }
}

/// <summary>Writes down the controller notifications its object receives, as "Enter Platform" and so on.</summary>
internal sealed class NotificationRecorder : Behaviour
{
    public List<string> Received = new();

    public void ControllerEnter2D(CharacterController2D controller) => Add("Enter", controller);

    public void ControllerStay2D(CharacterController2D controller) => Add("Stay", controller);

    public void ControllerExit2D(CharacterController2D controller) => Add("Exit", controller);

    private void Add(string what, CharacterController2D controller)
    {
        Assert.NotNull(controller);
        Received.Add(what + " " + GameObject.Name);
    }
}
