using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Tests.Game.Flow;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// The walking bosses in a closed arena against a good player in the fire form, who stomps the boss
/// whenever it comes within a jump, shoots all the while and jumps its shots. The player here is not
/// good enough to survive every fight, so what is measured is the rate at which it takes hit points
/// off the boss while alive: at that rate the fight lasts at least 5 seconds (a boss must be beaten
/// to clear its castle, so the fight is a short one, not a wall). Every boss is bigger than the player.
/// </summary>
public sealed class BossFightTests
{
    private const int BossMarker = 59;
    private const int Stone = 5;
    private const int Width = 40;

    private readonly ITestOutputHelper _output;

    public BossFightTests(ITestOutputHelper output) => _output = output;

    private static string Arena()
    {
        var layer1 = new int[15, Width];
        var layer2 = new int[15, Width];
        static int Row(int y) => 13 - y;
        for (int x = 0; x < Width; x++)
        {
            layer1[Row(0), x] = GameScene.Ground;
            layer1[Row(-1), x] = GameScene.Ground;
        }
        for (int y = 1; y <= 8; y++)
        {
            layer1[Row(y), 4] = Stone;
            layer1[Row(y), 34] = Stone;
        }
        layer2[Row(1), 26] = BossMarker;
        string Csv(int[,] l) => string.Join(",\n", Enumerable.Range(0, 15).Select(r => string.Join(",", Enumerable.Range(0, Width).Select(x => l[r, x]))));
        return Tmx.Map(Width, 15,
            Tmx.Layer("Tile Layer 1", Csv(layer1)),
            Tmx.Layer("Tile Layer 2", Csv(layer2)),
            Tmx.Objects(
                $"<object id=\"1\" gid=\"{GameScene.Start}\" x=\"8\" y=\"2\" width=\"16\" height=\"16\"/>",
                $"<object id=\"2\" gid=\"{GameScene.Gate}\" x=\"37\" y=\"1\" width=\"16\" height=\"16\"/>"));
    }

    [Theory]
    [InlineData(10, "BeetleKing")]
    [InlineData(20, "BoneColossus")]
    [InlineData(30, "SpiderQueen")]
    [InlineData(40, "LavaCrab")]
    [InlineData(50, "StormOwl")]
    public void Every_boss_is_bigger_than_the_player(int level, string name)
    {
        using var g = new GameScene(level: level);
        g.WithLevel(level, Arena()).Load();
        g.Step(2);
        var boss = g.Engine.Objects.Single(o => o.GetComponent<Health>() is { isBoss: true });
        Assert.Equal(name, boss.Name);
        var box = boss.GetComponent<MarblePeakRun.Platform.Physics.BoxCollider2D>()!.Bounds;
        var player = g.Player.controller!.ColliderSize;
        Assert.True(box.Size.X > MathF.Abs(player.X) * 1.5f && box.Size.Y > MathF.Abs(player.Y) * 1.3f, $"{name} is {box.Size}");
    }

    [Theory]
    [InlineData(10, "BeetleKing")]
    [InlineData(40, "LavaCrab")]
    public void A_walking_boss_fight_lasts_five_seconds_or_more_for_a_good_player(int level, string name)
    {
        using var g = new GameScene(level: level, fillStore: st => st.SetInt(StoreKeys.Life, 3));
        g.WithLevel(level, Arena()).Load();
        g.Seconds(2.5f);
        var s = new EnemyLevelScriptTests.Script(g.Engine, g.Runner);
        var boss = g.Engine.Objects.Single(o => o.GetComponent<Health>() is { isBoss: true });
        Assert.Equal(name, boss.Name);

        s.Player.GetFlower();
        s.DodgeUntil(() => false, 1.2f);
        var health = boss.GetComponent<Health>()!;
        float seconds = s.FightBoss(boss, 40f, fire: true, throughDeaths: true);
        int taken = health.InitialHealth - Math.Max(0, health.CurrentHealth);
        float rate = taken / seconds;
        float fight = health.InitialHealth / rate;
        _output.WriteLine($"{name}: {taken} of {health.InitialHealth} hit points in {seconds:0.0} s alive ({rate:0.00} a second): a fight of {fight:0.0} s; hearts left {GameManager._heart}");
        Assert.True(taken > 0, $"{name} took no damage");
        Assert.True(fight >= 5f, $"{name}: a fight of {fight:0.0} s");
    }
}
