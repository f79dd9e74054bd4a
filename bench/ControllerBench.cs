using System.Numerics;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Bench;

/// <summary>
/// One 60 fps frame of a level with 50 walking, turning and jumping characters on a 300×15 tile level:
/// the engine's whole frame, of which the controllers' moves are nearly all the work.
/// </summary>
[MemoryDiagnoser]
public class ControllerBench
{
    public const int Characters = 50;

    private Engine _engine = null!;
    private readonly List<CharacterController2D> _controllers = new();

    /// <summary>Level objects stand under the level loader's object; the player stands at the root.</summary>
    [Params(false, true)]
    public bool UnderLevelObject;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchWorld.NewEngine();
        var level = _engine.CreateObject("LevelLoader");
        var random = new Random(3);
        for (int x = 0; x < BenchWorld.Width; x++)
        {
            // Floor, and walls at both ends so nobody walks off the level.
            BenchWorld.Tile(_engine, x, 0);
            if (x == 0 || x == BenchWorld.Width - 1)
            {
                for (int y = 1; y < BenchWorld.Height; y++)
                {
                    BenchWorld.Tile(_engine, x, y);
                }
            }
            // Steps, blocks and floating platforms to walk into, onto and under.
            else if (x % 7 == 3)
            {
                int h = 1 + random.Next(2);
                for (int y = 1; y <= h; y++)
                {
                    BenchWorld.Tile(_engine, x, y);
                }
            }
            else if (x % 11 == 5)
            {
                BenchWorld.Tile(_engine, x, 4);
                BenchWorld.Tile(_engine, x + 1, 4);
            }
        }
        _engine.BeginBatch();
        for (int i = 0; i < Characters; i++)
        {
            var o = _engine.CreateObject("Walker" + i, UnderLevelObject ? level.Transform : null);
            o.Layer = Layers.Enemies;
            o.Transform.Position = new Vector3(2.5f + i * 5.9f, 2f + i % 5, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.9f);
            var controller = o.AddComponent<CharacterController2D>();
            _controllers.Add(controller);
            controller.PlatformMask = LayerMask.Of(Layers.Platforms);
            controller.DefaultParameters.JumpRestrictions = i % 3 == 0 ? JumpBehaviour.CanJumpAnywhere : JumpBehaviour.CanJumpOnGround;
            o.AddComponent<BenchWalker>().Direction = i % 2 == 0 ? 1f : -1f;
        }
        _engine.EndBatch();
        // Let everybody land and the first-frame work (start steps, grid growth) happen outside the measurement.
        for (int f = 0; f < 120; f++)
        {
            _engine.Frame(1f / 60f);
        }
        // The measurement is only worth something if the characters really walk on the level.
        var before = _controllers.Select(c => c.Transform.Position.X).ToArray();
        int grounded = 0;
        for (int f = 0; f < 60; f++)
        {
            _engine.Frame(1f / 60f);
            grounded += _controllers.Count(c => c.State.IsGrounded);
        }
        int moved = _controllers.Where((c, i) => MathF.Abs(c.Transform.Position.X - before[i]) > 0.5f).Count();
        if (moved < Characters / 2 || grounded < Characters * 60 / 2 || _controllers.Any(c => c.Transform.Position.Y < 0f))
        {
            throw new InvalidOperationException($"the walkers do not walk: {moved} moved, {grounded} grounded frames");
        }
        Console.WriteLine($"// {moved} of {Characters} walkers moved, {grounded * 100 / (Characters * 60)}% of their frames grounded");
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}

/// <summary>Walks one way, turns at walls, jumps now and then: a walking enemy's steering.</summary>
public sealed class BenchWalker : Behaviour
{
    public float Direction = 1f;
    private CharacterController2D _controller = null!;
    private int _frames;

    protected override void Awake() => _controller = GetComponent<CharacterController2D>()!;

    protected override void Update()
    {
        var state = _controller.State;
        if ((Direction > 0f && state.IsCollidingRight) || (Direction < 0f && state.IsCollidingLeft))
        {
            Direction = -Direction;
        }
        _controller.SetHorizontalForce(3f * Direction);
        if (++_frames % 90 == 0 && _controller.CanJump)
        {
            _controller.Jump();
        }
    }
}
