using System.Numerics;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Bench;

/// <summary>
/// The GPU-free part of drawing a frame: turning the scene's sprite renderers into the sorted,
/// culled draw list for the camera. A level of 6,000 tiles plus moving sprites; the camera sees
/// about 27 × 15 units of it. Measures time and bytes allocated per frame. Runs in process: the
/// bench project's assembly name differs from its project file's, which the out-of-process
/// runner cannot resolve.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    private const int LevelWidth = 300;
    private const int LevelHeight = 20;
    private const int MovingSprites = 60;

    private readonly SpriteDrawList _list = new();
    private Engine _engine = null!;
    private readonly List<Transform> _movers = new();
    private float _cameraX;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchWorld.NewEngine();
        var atlas = new Texture("world1.png", 256, 256);
        var tile = new Sprite("tile", atlas, 0, 0, 16, 16, new Vector2(0.5f, 0.5f), 16f);
        var actor = new Sprite("actor", atlas, 16, 0, 16, 32, new Vector2(0.5f, 0f), 16f);
        for (int x = 0; x < LevelWidth; x++)
        {
            for (int y = 0; y < LevelHeight; y++)
            {
                var o = _engine.CreateObject("Tile");
                o.Transform.Position = new Vector3(x, y, 0f);
                o.AddComponent<SpriteRenderer>().Sprite = tile;
            }
        }
        for (int i = 0; i < MovingSprites; i++)
        {
            var o = _engine.CreateObject("Actor");
            o.Transform.Position = new Vector3(i * 5f, 10f, 0f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = actor;
            r.SortingOrder = 10;
            _movers.Add(o.Transform);
        }
        _list.Build(_engine.Rendering, View());
    }

    /// <summary>The camera scrolls and nothing else changes (tiles standing still).</summary>
    [Benchmark]
    public int ScrollingCamera()
    {
        _cameraX = (_cameraX + 0.13f) % (LevelWidth - 30);
        _list.Build(_engine.Rendering, View());
        return _list.Count;
    }

    /// <summary>The camera scrolls and every actor moves, as in play.</summary>
    [Benchmark]
    public int ScrollingCameraWithMovingActors()
    {
        _cameraX = (_cameraX + 0.13f) % (LevelWidth - 30);
        for (int i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i];
            var p = t.Position;
            t.Position = new Vector3((p.X + 0.1f) % LevelWidth, p.Y, 0f);
        }
        _list.Build(_engine.Rendering, View());
        return _list.Count;
    }

    private WorldRect View() => WorldRect.Around(new Vector2(_cameraX + 15f, 10f), 7.5f * 16f / 9f, 7.5f);
}
