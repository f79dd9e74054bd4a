/*
 * Times how an engine frame copes with many moving objects at once. Setup builds the level once,
 * runs it until the riders have settled, and refuses to go on if too few are being carried, so the
 * figures can't come from a scene where the riders fell off. Frame then steps that same engine
 * again and again; nothing is reset between calls, so each one continues from the state the last
 * left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Bench;

/// <summary>
/// One 60 fps frame of a 300-tile level holding 50 moving platforms (the shipped vertical, horizontal
/// and zigzag templates of world 1), 200 spinning coins (the shipped coin) and a rider on every fifth
/// platform: the physics steps move the platforms, the riders are carried, the coins' triggers are
/// looked at and their animations stepped.
/// </summary>
[MemoryDiagnoser]
public class WorldObjectsBench
{
    public const int Platforms = 50;
    public const int Coins = 200;

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1, ContentRoot = ContentLocator.Find() });
        _engine.Scenes.RegisterCodeScene("Bench", static _ => { });
        _engine.Scenes.LoadSceneNow("Bench");
        for (int x = 0; x < BenchWorld.Width; x++)
        {
            BenchWorld.Tile(_engine, x, 0);
        }
        string[] kinds = ["World1/Map1_28", "World1/Map1_29", "World1/Map1_30"];
        var coin = _engine.Resources.Load<Template>("World1/Map1_5") ?? throw new InvalidOperationException("no shipped coin");
        _engine.BeginBatch();
        var riders = new List<CharacterController2D>();
        for (int i = 0; i < Platforms; i++)
        {
            // Kinds repeat every three platforms and riders come every five, so the ten riders
            // cover all three kinds: platforms 0, 5 and 10 take kinds 0, 2 and 1.
            var template = _engine.Resources.Load<Template>(kinds[i % kinds.Length]) ?? throw new InvalidOperationException("no shipped platform");
            var at = new Vector3(3f + i * 5.8f, 4f + (i % 3), 0f);
            _engine.Instantiate(template, at, Quaternion.Identity);
            if (i % 5 == 0)
            {
                var o = _engine.CreateObject("Rider" + i);
                o.Layer = Layers.Enemies;
                // 0.46 is 0.01 more than half the 0.9 box height, leaving a small gap instead of
                // an overlap at the start.
                o.Transform.Position = at + new Vector3(0f, 0.5f + 0.46f, 0f);
                o.AddComponent<Platform.Physics.BoxCollider2D>().Size = new Vector2(0.75f, 0.9f);
                var c = o.AddComponent<CharacterController2D>();
                c.PlatformMask = LayerMask.Of(Layers.Platforms);
                riders.Add(c);
            }
        }
        for (int i = 0; i < Coins; i++)
        {
            _engine.Instantiate(coin, new Vector3(1f + i * 1.45f, 1f + (i % 4), 0f), Quaternion.Identity);
        }
        _engine.EndBatch();
        // 120 frames of 1/60 s give the riders two seconds of game time to land before the check.
        for (int f = 0; f < 120; f++)
        {
            _engine.Frame(1f / 60f);
        }
        // A rider in the air, or on something without a PathMovement, yields null and isn't
        // counted. With ten riders, four carried throws and five passes.
        int carried = riders.Count(r => r.StandingOn?.GetComponent<PathMovement>() != null);
        if (carried < riders.Count / 2)
        {
            throw new InvalidOperationException($"only {carried} of {riders.Count} riders stand on their platforms");
        }
        Console.WriteLine($"// {carried} of {riders.Count} riders carried by their platforms");
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
