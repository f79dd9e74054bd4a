using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Tests.Game.Flow;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// One small level of the shipped world-1 objects in the real Game scene, played by held keys: coins,
/// a coin block bumped until used, a mushroom out of a block, a saw, a checkpoint, a pit, a moving
/// platform over a wide gap, a spring and the castle gate.
/// </summary>
public sealed class WorldLevelScriptTests
{
    // Gids of the shipped world-1 entries (index + 1).
    private const int Coin = 6;
    private const int MultiCoin = 15;
    private const int MushroomBlock = 16;
    private const int Horizontal = 30;
    private const int Spring = 33;
    private const int Saw = 34;
    private const int Check = 38;

    private const int Width = 90;
    private const int CoinBlockX = 12;
    private const int MushroomBlockX = 18;
    private const int SawX = 30;
    private const int CheckX = 34;
    private const int PitFrom = 38;
    private const int PitTo = 40;
    private const int GapFrom = 50;
    private const int GapTo = 55;
    private const int PlatformX = 51;
    private const int SpringX = 64;
    private const int GateX = 80;

    private static string Level()
    {
        var layer1 = new int[15, Width];
        var layer2 = new int[15, Width];
        static int Row(int y) => 13 - y;
        for (int x = 0; x < Width; x++)
        {
            bool pit = (x >= PitFrom && x <= PitTo) || (x >= GapFrom && x <= GapTo);
            if (!pit && x != SpringX)
            {
                layer1[Row(0), x] = GameScene.Ground;
                layer1[Row(-1), x] = GameScene.Ground;
            }
        }
        layer1[Row(-1), SpringX] = GameScene.Ground;
        layer1[Row(0), SpringX] = Spring;
        for (int x = 6; x <= 9; x++)
        {
            layer2[Row(1), x] = Coin;
        }
        layer1[Row(3), CoinBlockX] = MultiCoin;
        layer1[Row(3), MushroomBlockX] = MushroomBlock;
        layer2[Row(1), SawX] = Saw;
        layer2[Row(1), CheckX] = Check;
        layer1[Row(0), PlatformX] = Horizontal;
        string Csv(int[,] l) => string.Join(",\n", Enumerable.Range(0, 15).Select(r => string.Join(",", Enumerable.Range(0, Width).Select(x => l[r, x]))));
        return Tmx.Map(Width, 15,
            Tmx.Layer("Tile Layer 1", Csv(layer1)),
            Tmx.Layer("Tile Layer 2", Csv(layer2)),
            Tmx.Objects(
                $"<object id=\"1\" gid=\"{GameScene.Start}\" x=\"3\" y=\"2\" width=\"16\" height=\"16\"/>",
                $"<object id=\"2\" gid=\"{GameScene.Gate}\" x=\"{GateX}\" y=\"1\" width=\"16\" height=\"16\"/>"));
    }

    private sealed class Script(GameScene g)
    {
        public Player Player => g.Player;

        public float X => Player.Transform.Position.X;

        public GameReportData Report() => GameReport.Collect(g.Engine, 0);

        /// <summary>Runs towards x, lets go early enough to slow down, then steps up to it with short taps.</summary>
        public void Walk(float toX, float maxSeconds = 10f)
        {
            var key = toX >= X ? Key.Right : Key.Left;
            g.Hold(key);
            bool reached = g.Until(() => key == Key.Right ? X >= toX - 2.2f : X <= toX + 2.2f, maxSeconds);
            g.Hold(key, false);
            Assert.True(reached, $"walking to {toX}: stopped at {X}");
            Settle();
            for (int i = 0; i < 60 && MathF.Abs(X - toX) > 0.25f; i++)
            {
                var tap = toX > X ? Key.Right : Key.Left;
                g.Hold(tap);
                g.Step(MathF.Abs(X - toX) > 1f ? 4 : 1);
                g.Hold(tap, false);
                Settle();
            }
            Assert.True(MathF.Abs(X - toX) <= 0.25f, $"walking to {toX}: ended at {X}");
        }

        public void Settle() => Assert.True(g.Until(() => Player.controller!.State.IsGrounded && MathF.Abs(Player.controller.Velocity.X) < 0.05f, 3f), $"the player did not come to rest within 3 s: at {X},{Player.Transform.Position.Y} dead={Player.IsDead}");

        /// <summary>One jump from where the player stands, until it is back on the ground.</summary>
        public float Jump()
        {
            g.Hold(Key.Space);
            g.Step(2);
            g.Hold(Key.Space, false);
            float top = Player.Transform.Position.Y;
            // Bounded, and not always met (a bounce goes on up): the caller checks where it ended.
            g.Until(() =>
            {
                top = MathF.Max(top, Player.Transform.Position.Y);
                return Player.controller!.State.IsGrounded && Player.controller.Velocity.Y <= 0f;
            }, 6f);
            g.Step(2);
            return top;
        }
    }

    [Fact]
    public void TheScriptedRunCollectsBumpsGrowsIsHurtDiesRespawnsRidesBouncesAndClears()
    {
        using var g = new GameScene().WithLevel(1, Level()).Load();
        g.Seconds(2.5f);
        var s = new Script(g);
        int heartsAtStart = GameManager._heart;
        Assert.True(heartsAtStart >= 2);

        // Four coins on the way.
        s.Walk(CoinBlockX);
        Assert.Equal(4, s.Report().Coins);

        // The coin block: three coins, then its used look, then nothing.
        var block = g.Loader.CreatedObjects.Single(o => o.Name == "BonusMultiCoin").GetComponent<Block>()!;
        var log = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            float t = s.Jump();
            log.Add($"{s.Report().Coins} x={s.X} top={t}");
        }
        Assert.True(7 == s.Report().Coins, string.Join("; ", log));
        Assert.Equal(0, block.numberOfHitsLeft);
        Assert.True(block.GetComponent<MarblePeakRun.Platform.Animation.Animator>()!.GetBool("Off"));

        // The mushroom comes out on top, walks off to the right and is caught.
        s.Walk(MushroomBlockX);
        s.Jump();
        var mushroom = g.Engine.Objects.Single(o => o.GetComponent<Mushroom>() != null);
        Assert.True(mushroom.Transform.Position.X > MushroomBlockX + 0.5f, "it walked off the block to the right");
        g.Hold(Key.Right);
        Assert.True(g.Until(() => s.Player.currentState == Player.STATE.MUSHROOM, 6f), "the mushroom was caught");
        g.Hold(Key.Right, false);
        Assert.False(mushroom.ActiveSelf);
        Assert.Equal("MUSHROOM", s.Report().Player!.Form);

        // The saw takes the mushroom away, not a heart; the form-change window carries the player past it.
        s.Walk(SawX + 2f);
        var report = s.Report();
        Assert.Equal("NORMAL", report.Player!.Form);
        Assert.Equal(heartsAtStart, report.Hearts);
        Assert.Equal(s.Player.MaxHealth, s.Player.Health);

        // The checkpoint, then a walk into the pit: one heart, back at the checkpoint.
        s.Walk(CheckX + 1f);
        Assert.Equal(CheckX, LevelManager.Instance!.currentCheckPoint.X);
        g.Hold(Key.Right);
        Assert.True(g.Until(() => s.Player.IsDead, 4f), "fell into the pit");
        g.Hold(Key.Right, false);
        Assert.True(g.Until(() => !s.Player.IsDead, 4f), "respawned");
        report = s.Report();
        Assert.Equal(heartsAtStart - 1, report.Hearts);
        Assert.Equal(CheckX, report.Player!.X, 1);
        s.Settle();

        // Over the pit with a run-up and a jump.
        s.Walk(PitFrom - 1.2f);
        g.Hold(Key.Right);
        g.Hold(Key.Space);
        g.Step(2);
        g.Hold(Key.Space, false);
        Assert.True(g.Until(() => s.X > PitTo + 1.5f && s.Player.controller!.State.IsGrounded, 4f));
        g.Hold(Key.Right, false);

        // The platform across the wide gap: on at its near end, off at its far end.
        var platform = g.Loader.CreatedObjects.Single(o => o.Name == "PlatformHorizontal");
        s.Walk(GapFrom - 0.9f);
        Assert.True(g.Until(() => platform.Transform.Position.X < PlatformX + 0.15f && platform.GetComponent<PathMovement>()!.CurrentSpeed == Vector3.Zero, 8f));
        g.Hold(Key.Right);
        Assert.True(g.Until(() => s.X > GapFrom + 0.2f && s.Player.controller!.StandingOn == platform, 1f), "stepped onto the platform");
        g.Hold(Key.Right, false);
        g.Step(20);
        Assert.Same(platform, s.Player.controller!.StandingOn);
        float rideFrom = s.X;
        Assert.True(g.Until(() => platform.Transform.Position.X > PlatformX + 3.85f, 6f), "the platform went across");
        Assert.Same(platform, s.Player.controller.StandingOn);
        Assert.True(s.X - rideFrom > 3.5f, "carried across");
        g.Hold(Key.Right);
        Assert.True(g.Until(() => s.X > GapTo + 1.5f, 2f), "walked off onto the far side");
        g.Hold(Key.Right, false);
        s.Settle();
        Assert.False(s.Player.IsDead);

        // The spring: a jump onto it comes back as a launch to its height.
        s.Walk(SpringX);
        float springTop = 0.5f;
        float top = s.Jump();
        Assert.True(top - 0.475f - springTop > 6f, $"launched only to {top}");
        Assert.Equal(heartsAtStart - 1, GameManager._heart);

        // The castle gate: the coins stored are the ones the interface showed.
        string shown = g.Text("HUD/CoinText");
        g.Hold(Key.Right);
        Assert.True(g.Until(() => g.UI.IsLevelCleared, 8f));
        g.Hold(Key.Right, false);
        g.Seconds(2f);
        Assert.Equal("cleared", s.Report().Outcome);
        Assert.Equal(7, g.Store.GetInt(StoreKeys.Coin));
        Assert.Equal(shown, g.Store.GetInt(StoreKeys.Coin).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
