using System.Text;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Session;

namespace MarblePeakRun.Bench;

/// <summary>
/// The whole headless game on the largest shipped level: every enemy, platform and block of it live,
/// the player running right and jumping. Each run is ten game seconds at 60 frames a second, in which
/// the player is hurt, dies and respawns (the hurt flicker, the respawn frame and the blink after it),
/// is set onto a coin, under a block it bumps and above an enemy it stomps (<see cref="PlayEvents"/>),
/// and later takes the star (the shield flicker runs on), with the countdown text changing every
/// second; after eight seconds the level is cleared and its dialog comes up a second later with the
/// stored result (a level whose hearts ran out shows its game over instead). One operation is one
/// frame: time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class LevelSimBench
{
    public const int Frames = 600;
    private const string LeftScene = "BenchLeft";

    private string _dataDir = "";
    private GameSession _session = null!;
    private Player _player = null!;
    private PlayEvents _events = null!;

    /// <summary>The level file played (the largest unless the allocation probe names another).</summary>
    public int Level { get; set; } = LargestLevel;

    /// <summary>What happened on which frame of the last run.</summary>
    internal PlayEvents Events => _events;

    /// <summary>The largest shipped level file (by width).</summary>
    public static int LargestLevel { get; } = ShippedLevel.Files()
        .OrderByDescending(f => Width(ShippedLevel.Text(f))).ThenBy(f => f).First();

    [IterationSetup]
    public void IterationSetup()
    {
        _dataDir = Directory.CreateTempSubdirectory("mpr-sim").FullName;
        var engine = HostSetup.CreateEngine(_dataDir, headless: true, null, null);
        var inputs = new StringBuilder("0 right down\n");
        for (int f = 20; f < Frames + 60; f += 45)
        {
            inputs.Append(f).Append(" jump down\n").Append(f + 12).Append(" jump up\n");
        }
        if (!ReplayInput.TryParse(inputs.ToString(), "bench", out var replay, out string? error))
        {
            throw new InvalidOperationException(error);
        }
        _session = new GameSession(engine, replay);
        _session.Open(new HostOptions { Level = Level, Headless = true });
        // The level file arrives (waited for, so that every run builds it on the same frame) and
        // is built; then every object starts and the ready overlay comes up.
        for (int i = 0; i < 120; i++)
        {
            engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
            _session.Step(HeadlessHost.FrameTime);
        }
        if (LevelLoader._instance?.loadLevelDone != true)
        {
            throw new InvalidOperationException("the level was not built: " + _session.ErrorLine);
        }
        _player = LevelManager.Instance?.Player ?? throw new InvalidOperationException("no player in the level: " + _session.ErrorLine);
        _events = new PlayEvents(_player);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        // Leave the level as the game does (another scene, one more frame): routines still running,
        // such as the shield flicker, end and their bodies go back to their pools.
        var engine = _session.Engine;
        engine.Scenes.RegisterCodeScene(LeftScene, static _ => { });
        engine.Scenes.LoadSceneNow(LeftScene);
        engine.Frame(HeadlessHost.FrameTime);
        try
        {
            Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int TenSecondsWithDeathAndShield()
    {
        for (int f = 0; f < Frames; f++)
        {
            Frame(f);
            _events.After(f);
        }
        return _session.Frames;
    }

    /// <summary>The same run, telling the bytes each frame allocated on this thread.</summary>
    internal void EachFrame(Action<int, long> bytes)
    {
        for (int f = 0; f < Frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(f);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            _events.After(f);
            bytes(f, spent);
        }
    }

    private void Frame(int f)
    {
        _events.Before(f);
        _session.Step(HeadlessHost.FrameTime);
    }

    private static int Width(string tmx)
    {
        int at = tmx.IndexOf(" width=\"", StringComparison.Ordinal) + 8;
        return int.Parse(tmx.AsSpan(at, tmx.IndexOf('"', at) - at), System.Globalization.CultureInfo.InvariantCulture);
    }
}
