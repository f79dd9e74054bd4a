using System.Globalization;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Bench;

/// <summary>
/// 60 fps frames of the shipped level with the most enemies (Level53.tmx) in the real Game scene over the
/// shipped content, every enemy of the level in play: walkers walking (none waits for the player),
/// fliers stepping their reach and sight rules, and the player, camera, interface and world objects
/// as they are. Warm: one level built once and run for ten seconds, then frame after frame (its clock
/// set far out, so it never runs out). Cold: a level built afresh for every iteration and its first two
/// seconds measured.
/// </summary>
[MemoryDiagnoser]
public class EnemyLevelBench
{
    public const int LevelFile = 53;
    public const int ColdFrames = 120;

    private Engine _warm = null!;
    private Engine _cold = null!;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupWarm()
    {
        _warm = Build(out int enemies);
        for (int f = 0; f < 600; f++)
        {
            _warm.Frame(1f / 60f);
        }
        int alive = _warm.Objects.Count(o => o.ActiveSelf && o.Layer == Layers.Enemies && o.GetComponent<EnemyBullet>() == null
            && o.GetComponent<Health>() is not { IsDead: true });
        Console.WriteLine($"// Level{LevelFile}.tmx: {enemies} enemies, {alive} active after ten seconds");
        if (alive < 3)
        {
            throw new InvalidOperationException($"only {alive} enemies active in Level{LevelFile}.tmx");
        }
    }

    [IterationSetup(Target = nameof(FirstSeconds))]
    public void SetupCold() => _cold = Build(out _);

    /// <summary>One frame of the running level.</summary>
    [Benchmark]
    public void Frame() => _warm.Frame(1f / 60f);

    /// <summary>The first two seconds of a freshly built level, per frame.</summary>
    [Benchmark(OperationsPerInvoke = ColdFrames)]
    public void FirstSeconds()
    {
        for (int f = 0; f < ColdFrames; f++)
        {
            _cold.Frame(1f / 60f);
        }
    }

    private static Engine Build(out int enemies)
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, LevelFile);
        store.SetInt(StoreKeys.Level, LevelFile);
        var engine = new Engine(new EngineOptions { ContentRoot = ContentLocator.Find(), Store = store, LogToConsole = false, RandomSeed = 1 });
        engine.Scenes.RegisterCodeScene("Home", static _ => { });
        engine.Scenes.LoadSceneNow("Game");
        var ui = GameManager._UIManager ?? throw new InvalidOperationException("no level interface");
        ui.timeMax = 1e7f;
        engine.Frame(1f / 60f);
        engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
        engine.Frame(1f / 60f);
        var loader = LevelLoader._instance ?? throw new InvalidOperationException("no level loader");
        if (!loader.loadLevelDone)
        {
            throw new InvalidOperationException($"Level{LevelFile.ToString(CultureInfo.InvariantCulture)}.tmx was not built");
        }
        enemies = 0;
        foreach (var o in engine.Objects)
        {
            if (o.Layer != Layers.Enemies || o.GetComponent<EnemyBullet>() != null)
            {
                continue;
            }
            enemies++;
            var walk = o.GetComponent<SimpleWalk>();
            if (walk != null && walk.waitingPlayer)
            {
                walk.waitingPlayer = false;
                walk.currentSpeed = walk.Speed;
            }
        }
        return engine;
    }
}
