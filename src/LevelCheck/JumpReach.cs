using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// What the player's jump can do, measured from the real player template and controller in a
/// headless engine at the game's frame time: running at full speed along a long floor, the jump
/// button is pressed and held, and the feet's path is recorded until they are back on the floor.
/// </summary>
public sealed class JumpReach
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The feet's path: distance from where the jump began, height over the floor.</summary>
    public required IReadOnlyList<(float Dx, float Dy)> Path { get; init; }

    public required float RunSpeed { get; init; }

    /// <summary>The highest the feet get over the floor the jump started from.</summary>
    public float Apex => Path.Max(p => p.Dy);

    /// <summary>How far the feet are carried before coming back down to the starting height.</summary>
    public float Across => Path.Last().Dx;

    /// <summary>
    /// How far across the feet are carried before they come down to <paramref name="rise"/> tiles
    /// over the take-off (negative: lower), or 0 when that height is out of reach.
    /// </summary>
    public float AcrossTo(float rise)
    {
        if (rise > Apex)
        {
            return 0f;
        }
        int top = 0;
        for (int i = 1; i < Path.Count; i++)
        {
            if (Path[i].Dy > Path[top].Dy)
            {
                top = i;
            }
        }
        // After the apex the feet fall; past the recorded landing they keep falling at the last speed.
        for (int i = top; i < Path.Count; i++)
        {
            if (Path[i].Dy <= rise)
            {
                return Path[i].Dx;
            }
        }
        var (lx, ly) = Path[^1];
        var (px, py) = Path[^2];
        float vx = (lx - px) / FrameTime, vy = (ly - py) / FrameTime;
        float x = lx, y = ly;
        const float g = 26f;
        while (y > rise)
        {
            vy -= g * FrameTime;
            x += vx * FrameTime;
            y += vy * FrameTime;
        }
        return x;
    }

    public static JumpReach Measure(string contentRoot)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, LogToConsole = false, RandomSeed = 1 });
        engine.Scenes.RegisterCodeScene("Reach", e =>
        {
            for (int x = -4; x < 400; x++)
            {
                var o = e.CreateObject("Floor");
                o.Layer = Layers.Platforms;
                o.Transform.Position = new Vector3(x + 0.5f, -0.5f, 0f);
                o.AddComponent<BoxCollider2D>().Size = Vector2.One;
            }
        });
        engine.Scenes.LoadSceneNow("Reach");
        var template = engine.Resources.Load<Template>("Player") ?? throw new InvalidOperationException("no Player template");
        var obj = engine.Instantiate(template, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        var player = obj.GetComponent<Player>() ?? throw new InvalidOperationException("the Player template has no Player");
        var runner = new HeadlessRunner(engine, FrameTime);
        runner.StepSeconds(0.5f);
        engine.Input.SetKey(Key.Right, true);
        runner.StepSeconds(3f);
        var controller = player.controller!;
        float speed = controller.Velocity.X;
        float floor = controller.BottomPosition.Y;
        float x0 = controller.BottomPosition.X;
        engine.Input.SetKey(Key.Space, true);
        var path = new List<(float, float)>();
        bool left = false;
        for (int f = 0; f < 600; f++)
        {
            runner.Step();
            var feet = controller.BottomPosition;
            path.Add((feet.X - x0, feet.Y - floor));
            left |= !controller.State.IsGrounded;
            if (left && controller.State.IsGrounded)
            {
                break;
            }
        }
        return new JumpReach { Path = path, RunSpeed = speed };
    }
}
