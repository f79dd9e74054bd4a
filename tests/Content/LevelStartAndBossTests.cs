using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Session;
using MarblePeakRun.Tools.Solver;

namespace MarblePeakRun.Tests.Content;

/// <summary>
/// What every shipped level promises a player: nothing reaches one who stands still in the first
/// seconds after the curtain opens, and a castle is cleared by beating its boss, whose attacks stay
/// in its arena.
/// </summary>
public sealed class LevelStartAndBossTests
{
    /// <summary>Levels 0 to 105.</summary>
    public static TheoryData<int> EveryLevel()
    {
        var levels = new TheoryData<int>();
        for (int level = 0; level <= LevelLoader.LastLevel; level++)
        {
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>The castle levels, whose files hold a boss marker: 10 to 100 by tens.</summary>
    public static TheoryData<int> CastleLevels()
    {
        var levels = new TheoryData<int>();
        for (int level = 10; level <= 100; level += 10)
        {
            levels.Add(level);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void NothingReachesAPlayerStandingStillInTheFirstSecondsAfterTheCurtainOpens(int level)
    {
        Assert.Null(StartCheck.Fault(level, ShippedContent.Root));
    }

    [Theory]
    [MemberData(nameof(CastleLevels))]
    public void TheCastlesReplayClearsItByBeatingTheBoss(int level)
    {
        string path = ReplaySet.ReplayFor(ReplaySetTests.Folder, level);
        Assert.True(ReplayInput.TryLoad(path, out var replay, out string? error), error);
        var play = ReplayPlayer.Start(replay!, level);
        Health? boss = null;
        bool cleared = false;
        for (int frame = 0; frame < replay!.Header.Frames!.Value + 60 && !cleared; frame++)
        {
            play.Step();
            boss ??= Boss(play);
            cleared = GameManager._UIManager is { IsLevelCleared: true };
        }
        Assert.True(cleared, $"Level{level}: its replay does not clear it");
        Assert.NotNull(boss);
        Assert.True(boss!.CurrentHealth <= 0, $"Level{level}: cleared with the boss at {boss.CurrentHealth} of {boss.InitialHealth} hit points");
        var gate = play.Engine.FindComponent<CastleGate>();
        Assert.True(gate == null || play.Engine.FindWithTag("Player")!.ActiveSelf, $"Level{level}: the player walked into the gate");
    }

    [Theory]
    [MemberData(nameof(CastleLevels))]
    public void APlayerWaitingOutsideTheArenaIsNotReachedByTheBoss(int level)
    {
        var header = new ReplayHeader { Level = level, Seed = HostSetup.DefaultSeed };
        var play = ReplayPlayer.Start(ReplayInput.From(header, Array.Empty<ReplayEvent>()), level);
        LevelLoader? loader = null;
        for (int frame = 0; loader is not { IsLevelOpen: true }; frame++)
        {
            Assert.True(frame < 600, $"Level{level} did not open");
            play.Step();
            loader ??= play.Engine.FindComponent<LevelLoader>();
        }
        var marker = play.Engine.FindComponent<BossGenerate>()!;
        var boss = Boss(play)!;
        // Only the boss: the level's other enemies are not what this is about.
        foreach (var enemy in play.Engine.Roots().SelectMany(r => r.GetComponentsInChildren<Health>()).Where(h => !h.isBoss).ToList())
        {
            play.Engine.Destroy(enemy.GameObject);
        }
        var player = play.Engine.FindWithTag("Player")!.GetComponent<Player>()!;
        // Three steps short of the arena's entry wall, fifteen tiles left of the boss's start.
        float wait = marker.Transform.Position.X - 18f;
        player.Transform.Position = new Vector3(wait, 1.5f, 0f);
        int health = player.Health;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            play.Step();
            Assert.True(!player.IsDead && player.Health == health,
                $"Level{level}: a player waiting at x {wait} outside the arena was reached at frame {frame} (the boss at {boss.Transform.Position.X:0.0}, {boss.Transform.Position.Y:0.0})");
        }
    }

    /// <summary>
    /// Level 1 teaches in order (run, jump, bump, stomp, one sign each), and its beetle cannot leave
    /// the stomp lesson: it walks between two stones after the stomp sign for as long as the player
    /// takes to come (here half a minute of standing still), instead of walking off into a pit.
    /// </summary>
    [Fact]
    public void LevelOnesSignsComeInOrderAndItsBeetleWaitsInItsPen()
    {
        var header = new ReplayHeader { Level = 1, Seed = HostSetup.DefaultSeed };
        var play = ReplayPlayer.Start(ReplayInput.From(header, Array.Empty<ReplayEvent>()), 1);
        LevelLoader? loader = null;
        for (int frame = 0; loader is not { loadLevelDone: true }; frame++)
        {
            Assert.True(frame < 120, "level 1 was not built");
            play.Step();
            loader ??= play.Engine.FindComponent<LevelLoader>();
        }
        play.Step();
        var signs = new List<HintSign>();
        foreach (var root in play.Engine.Roots())
        {
            signs.AddRange(root.GetComponentsInChildren<HintSign>());
        }
        Assert.Equal(["move", "jump", "bump", "stomp"], signs.OrderBy(s => s.Transform.Position.X).Select(s => s.hint));
        float stompSign = signs.Single(s => s.hint == "stomp").Transform.Position.X;
        var beetle = Assert.Single(play.Engine.Roots().SelectMany(r => r.GetComponentsInChildren<Health>()));
        for (int frame = 0; frame < 30 * 60; frame++)
        {
            play.Step();
            var p = beetle.Transform.Position;
            Assert.True(beetle.CurrentHealth > 0 && beetle.GameObject.ActiveInHierarchy && p.Y > 0.5f && p.X > stompSign && p.X < stompSign + 19f,
                $"the beetle left its lesson at frame {frame}: ({p.X:0.0}, {p.Y:0.0}), the stomp sign at {stompSign}");
        }
    }

    private static Health? Boss(ReplayPlayer play)
    {
        foreach (var root in play.Engine.Roots())
        {
            if (root.GetComponent<Health>() is { isBoss: true } health)
            {
                return health;
            }
        }
        return null;
    }
}
