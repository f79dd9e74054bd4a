using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Tests.Game.Flow;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// A small castle level of the shipped enemies in the real Game scene, played by held keys: a beetle
/// stomped, a snail stomped and kicked into a thorn ball, a bone thrower's bone taken, a skeleton shot
/// with the fire form, and the level's boss beaten, which clears the level once.
/// </summary>
public sealed class EnemyLevelScriptTests
{
    // A castle level: world 4, and the first boss.
    private const int LevelNumber = 10;

    // Gids of the shipped world-4 entries (index + 1); the snail is world 1's, given to this level's tile set.
    private const int Thornball = 41;
    private const int Beetle = 42;
    private const int Snail = 43;
    private const int Skeleton = 51;
    private const int BoneThrower = 52;
    private const int BossMarker = 59;
    private const int Stone = 5;

    private const int Width = 130;
    private const int BeetleX = 14;
    private const int SnailX = 26;
    private const int ThornX = 38;
    private const int PitFrom = 44;
    private const int PitTo = 46;
    private const int CheckX = 49;
    private const int ThrowerX = 60;
    private const int SkeletonX = 74;
    private const int WallX = 100;
    private const int BossX = 114;
    private const int FarWallX = 124;
    private const int GateX = 127;

    private readonly ITestOutputHelper _output;

    public EnemyLevelScriptTests(ITestOutputHelper output) => _output = output;

    private static string Level()
    {
        var layer1 = new int[15, Width];
        var layer2 = new int[15, Width];
        static int Row(int y) => 13 - y;
        for (int x = 0; x < Width; x++)
        {
            if (x < PitFrom || x > PitTo)
            {
                layer1[Row(0), x] = GameScene.Ground;
                layer1[Row(-1), x] = GameScene.Ground;
            }
        }
        // The arena wall, and a wall at the far end that keeps the boss in, the gate behind it.
        layer1[Row(1), WallX] = Stone;
        layer1[Row(2), WallX] = Stone;
        for (int y = 1; y <= 6; y++)
        {
            layer1[Row(y), FarWallX] = Stone;
        }
        layer2[Row(1), BeetleX] = Beetle;
        layer2[Row(1), SnailX] = Snail;
        layer2[Row(1), ThornX] = Thornball;
        layer2[Row(1), CheckX] = GameScene.Check;
        layer2[Row(1), SkeletonX] = Skeleton;
        layer2[Row(1), ThrowerX] = BoneThrower;
        layer2[Row(1), BossX] = BossMarker;
        string Csv(int[,] l) => string.Join(",\n", Enumerable.Range(0, 15).Select(r => string.Join(",", Enumerable.Range(0, Width).Select(x => l[r, x]))));
        return Tmx.Map(Width, 15,
            Tmx.Layer("Tile Layer 1", Csv(layer1)),
            Tmx.Layer("Tile Layer 2", Csv(layer2)),
            Tmx.Objects(
                $"<object id=\"1\" gid=\"{GameScene.Start}\" x=\"3\" y=\"2\" width=\"16\" height=\"16\"/>",
                $"<object id=\"2\" gid=\"{GameScene.Gate}\" x=\"{GateX}\" y=\"1\" width=\"16\" height=\"16\"/>"));
    }

    /// <summary>Keys held and let go, watching only what is on screen.</summary>
    internal sealed class Script(Engine engine, HeadlessRunner runner)
    {
        public Player Player => engine.FindWithTag("Player")!.GetComponent<Player>()!;

        public float X => Player.Transform.Position.X;

        private CharacterController2D C => Player.controller!;

        public bool Until(Func<bool> condition, float seconds) => runner.StepUntil(condition, (int)(seconds * 60f));

        public void Hold(Key key, bool held = true) => engine.Input.SetKey(key, held);

        public void Settle() => Assert.True(Until(() => C.State.IsGrounded && MathF.Abs(C.Velocity.X) < 0.05f, 3f), $"the player did not come to rest within 3 s: at {X},{Player.Transform.Position.Y} dead={Player.IsDead}");

        /// <summary>Runs right or left until x is passed.</summary>
        public void RunTo(float toX, float seconds = 10f)
        {
            var key = toX >= X ? Key.Right : Key.Left;
            Hold(key);
            bool reached = Until(() => key == Key.Right ? X >= toX : X <= toX, seconds);
            Hold(key, false);
            Assert.True(reached, $"running to {toX}: stopped at {X},{Player.Transform.Position.Y} dead={Player.IsDead} active={Player.GameObject.ActiveSelf} grounded={C.State.IsGrounded} right={C.State.IsCollidingRight}");
        }

        /// <summary>
        /// Waits for the enemy to come near, jumps and steers over it in the air until it lands on it
        /// (the bounce) or back on the ground. True when the enemy's stomp detector took the stomp.
        /// </summary>
        public bool StompOn(SceneObject enemy, float near = 2.2f, float seconds = 12f)
        {
            var box = enemy.GetComponent<BoxCollider2D>()!;
            Assert.True(Until(() => MathF.Abs(box.Bounds.Center.X - X) < near, seconds), $"{enemy.Name} did not come near: at {box.Bounds.Center.X}, player at {X}");
            float dxAtJump = box.Bounds.Center.X - X;
            Hold(Key.Space);
            runner.Step(2);
            bool bounced = false;
            float lastVy = 0f;
            for (int i = 0; i < 150; i++)
            {
                float dx = box.Bounds.Center.X - X;
                Hold(Key.Right, dx > 0.15f);
                Hold(Key.Left, dx < -0.15f);
                runner.Step();
                if (lastVy < -0.5f && C.Velocity.Y > 0f && !C.State.IsGrounded)
                {
                    bounced = true;
                    break;
                }
                lastVy = C.Velocity.Y;
                if (C.State.IsGrounded && C.Velocity.Y <= 0f)
                {
                    break;
                }
            }
            Hold(Key.Space, false);
            Hold(Key.Right, false);
            Hold(Key.Left, false);
            if (bounced)
            {
                // Back off the way it came, so the way down is beside the enemy and not on it again.
                var back = dxAtJump > 0f ? Key.Left : Key.Right;
                Hold(back);
                // Bounded, and not always met (it may bounce on the enemy again): what follows checks where it ended.
                Until(() => C.State.IsGrounded && C.Velocity.Y <= 0f, 3f);
                Hold(back, false);
            }
            return bounced;
        }

        /// <summary>Stands still, holding fire when asked, jumping the shots that come along the ground, until the condition holds.</summary>
        public bool DodgeUntil(Func<bool> condition, float seconds, bool fire = false, bool right = false)
        {
            Hold(Key.D, fire);
            Hold(Key.Right, right);
            int max = (int)(seconds * 60f);
            bool done = false;
            for (int i = 0; i < max && !(done = condition()); i++)
            {
                bool grounded = C.State.IsGrounded;
                float shot = NearestShotAhead();
                // Walks on only while no shot is on its way close ahead; a near one is jumped on the spot,
                // drifting on once it has passed underneath.
                Hold(Key.Right, right && (grounded ? shot > 7f : shot > 1.5f));
                Hold(Key.Space, grounded && ShotComing());
                runner.Step();
            }
            Hold(Key.Space, false);
            Hold(Key.D, false);
            Hold(Key.Right, false);
            return done || condition();
        }

        /// <summary>
        /// Fights a boss by stomps: jumps the shots that come at it along the ground, waits for the boss
        /// on the near side and jumps onto it when it comes within reach. Returns the seconds it took;
        /// with <paramref name="throughDeaths"/> it fights on after a respawn and counts only the seconds alive.
        /// </summary>
        public float FightBoss(SceneObject boss, float maxSeconds, bool fire = false, bool throughDeaths = false)
        {
            Hold(Key.D, fire);
            var health = boss.GetComponent<Health>()!;
            var box = boss.GetComponent<BoxCollider2D>()!;
            int frames = 0;
            int max = (int)(maxSeconds * 60f);
            // Frames dead or gone count only here: a last heart lost to a continue offer stops the game
            // with the player dead, and the fight ends there.
            int away = 0;
            while (!health.IsDead && frames < max && (throughDeaths || !Player.IsDead) && !GameManager.isGameOver)
            {
                if (Player.IsDead || !Player.GameObject.ActiveSelf)
                {
                    if (++away > max)
                    {
                        break;
                    }
                    Hold(Key.Right, false);
                    Hold(Key.Left, false);
                    runner.Step();
                    continue;
                }
                if (!C.State.IsGrounded)
                {
                    runner.Step();
                    frames++;
                    continue;
                }
                if (ShotComing())
                {
                    Hold(Key.Right, false);
                    Hold(Key.Left, false);
                    Hold(Key.Space);
                    runner.Step(2);
                    frames += 2;
                    Hold(Key.Space, false);
                    continue;
                }
                float dx = box.Bounds.Center.X - X;
                float gap = MathF.Abs(dx) - box.Bounds.Size.X * 0.5f;
                if (gap < 2.5f && gap > 0.4f)
                {
                    int before = runner.Frames;
                    StompOn(boss, near: 99f, seconds: 1f);
                    frames += runner.Frames - before;
                    continue;
                }
                // Keep a few units away from it, on whatever side the last bounce left us.
                Hold(Key.Right, gap > 3f && dx > 0f || gap < 0.4f && dx < 0f);
                Hold(Key.Left, gap > 3f && dx < 0f || gap < 0.4f && dx > 0f);
                runner.Step();
                frames++;
            }
            Hold(Key.Right, false);
            Hold(Key.Left, false);
            Hold(Key.D, false);
            return frames / 60f;
        }

        /// <summary>How far ahead the nearest enemy shot at body height is (infinity when none).</summary>
        private float NearestShotAhead()
        {
            var feet = C.BottomPosition;
            float best = float.PositiveInfinity;
            foreach (var o in engine.Objects)
            {
                if (!o.ActiveSelf || o.GetComponent<EnemyBullet>() == null)
                {
                    continue;
                }
                var p = o.Transform.Position;
                float ahead = p.X - feet.X;
                if (ahead > -0.5f && p.Y < feet.Y + 1.2f && p.Y > feet.Y - 0.5f)
                {
                    best = MathF.Min(best, ahead);
                }
            }
            return best;
        }

        /// <summary>An enemy shot on the enemy layer coming along the ground at the player's legs, close.</summary>
        private bool ShotComing()
        {
            var feet = C.BottomPosition;
            // Far enough ahead for the jump to be rising over it when it arrives, running or standing.
            float reach = 1.2f + 0.2f * (MathF.Abs(C.Velocity.X) + 4f);
            foreach (var o in engine.Objects)
            {
                if (!o.ActiveSelf || o.GetComponent<EnemyBullet>() == null)
                {
                    continue;
                }
                var p = o.Transform.Position;
                float ahead = p.X - feet.X;
                if (ahead > -0.5f && ahead < reach && p.Y < feet.Y + 1.2f && p.Y > feet.Y - 0.5f)
                {
                    return true;
                }
            }
            return false;
        }
    }

    [Fact]
    public void The_scripted_run_stomps_kicks_a_shell_is_hit_shoots_and_beats_the_boss_which_clears_once()
    {
        // The scripted fight takes its time: the scene's own allowance, not the shipped castle's.
        using var g = new GameScene(level: LevelNumber, fillStore: st => st.SetInt(StoreKeys.Life, 3), beforeFirstFrame: s => s.UI.timeMax = 300f);
        var snailTemplate = g.Engine.Resources.Load<Template>("World1/Map1_42")!;
        g.Engine.Resources.Register("World4/Map4_" + (Snail - 1), snailTemplate);
        g.Engine.Resources.Register("World4/Map4_" + (GameScene.Check - 1), g.Engine.Resources.Load<Template>("World1/Map1_" + (GameScene.Check - 1))!);
        g.WithLevel(LevelNumber, Level()).Load();
        g.Seconds(2.5f);
        var s = new Script(g.Engine, g.Runner);
        GameReportData Report() => GameReport.Collect(g.Engine, 0);
        SceneObject Made(string name) => g.Loader.CreatedObjects.Single(o => o.Name == name);
        int hearts = GameManager._heart;
        Assert.Equal(3, hearts);

        // The beetle walks up and is stomped: the player bounces off unhurt.
        var beetle = Made("Beetle");
        Assert.True(s.StompOn(beetle), "bounced off the beetle");
        Assert.True(beetle.GetComponent<Health>()!.IsDead);
        Assert.Equal(s.Player.MaxHealth, s.Player.Health);
        s.Settle();

        // The snail: stomped it hides, stomped again it slides away and takes the thorn ball with it.
        var snail = Made("Snail").GetComponent<Snail>()!;
        var thorn = Made("Thornball").GetComponent<GiveDamageToPlayer>()!;
        Assert.True(s.StompOn(snail.GameObject), "bounced off the snail");
        Assert.Equal(MarblePeakRun.Game.World.Snail.STATE.SLEEPING, snail.currentState);
        s.Settle();
        s.Hold(Key.Left);
        g.Step(10);
        s.Hold(Key.Left, false);
        s.Settle();
        Assert.True(s.StompOn(snail.GameObject, near: 3f), "bounced off the shell");
        Assert.Equal(MarblePeakRun.Game.World.Snail.STATE.DASHING, snail.currentState);
        Assert.True(g.Until(() => thorn.IsDead, 6f), "the shell reached the thorn ball");
        Assert.False(snail.IsDead);
        Assert.True(g.Until(() => snail.Transform.Position.Y < -5f, 3f), "the shell slid on into the pit");
        Assert.Equal(hearts, GameManager._heart);
        s.Settle();

        // Over the pit to the checkpoint, where the bone thrower's bones come: one costs the small player a heart.
        s.RunTo(PitFrom - 1.5f);
        s.Hold(Key.Right);
        s.Hold(Key.Space);
        g.Step(2);
        s.Hold(Key.Space, false);
        Assert.True(g.Until(() => s.X > PitTo + 2f && s.Player.controller!.State.IsGrounded, 4f), "over the pit");
        s.RunTo(CheckX + 1f);
        s.Settle();
        var throwerAi = Made("BoneThrower").GetComponent<ThrowAttackAI>()!;
        Assert.True(g.Until(() => s.Player.IsDead, 2f * throwerAi.FireRate + 3f), "a bone reached the player");
        Assert.Equal(hearts - 1, GameManager._heart);
        Assert.True(g.Until(() => !s.Player.IsDead, 5f), "respawned");
        Assert.Equal(CheckX, s.X, 0);
        s.Settle();

        // The flower (the pickup's own work is the form change): the thrower and the skeleton walking up are shot.
        s.Player.GetFlower();
        s.DodgeUntil(() => false, 1.2f);
        Assert.Equal("FLOWER", Report().Player!.Form);
        var thrower = Made("BoneThrower").GetComponent<Health>()!;
        Assert.True(s.DodgeUntil(() => thrower.IsDead, 15f, fire: true), $"the thrower was shot: player at {s.X} form {s.Player.currentState}");
        var skeleton = Made("Skeleton").GetComponent<Health>()!;
        Assert.True(s.DodgeUntil(() => skeleton.IsDead, 20f, fire: true), $"the skeleton was shot: player at {s.X} form {s.Player.currentState}");
        Assert.False(s.Player.IsDead);
        Assert.Equal(hearts - 1, GameManager._heart);

        // Up to the arena, jumping the boss's fire that comes this far.
        Assert.True(s.DodgeUntil(() => s.X >= WallX - 2.5f, 60f, right: true), $"up to the arena wall: at {s.X}");
        s.Settle();
        // Over the arena wall, then the boss: stomps until its hit points are gone.
        s.Hold(Key.Right);
        s.Hold(Key.Space);
        g.Step(2);
        s.Hold(Key.Space, false);
        Assert.True(g.Until(() => s.X > WallX + 1f && s.Player.controller!.State.IsGrounded, 4f), $"over the wall: at {s.X},{s.Player.Transform.Position.Y} dead={s.Player.IsDead}");
        s.Hold(Key.Right, false);
        var boss = g.Engine.Objects.Single(o => o.GetComponent<Health>() is { isBoss: true });
        Assert.Equal("BeetleKing", boss.Name);
        float seconds = s.FightBoss(boss, 90f);
        _output.WriteLine($"boss fight: {seconds:0.0} s, player form {Report().Player!.Form}, hearts {GameManager._heart}");
        Assert.True(boss.GetComponent<Health>()!.IsDead, $"the boss still has {boss.GetComponent<Health>()!.CurrentHealth} hit points after {seconds:0.0} s");
        Assert.False(s.Player.IsDead);

        // The boss's death clears the level, once: one level on, the coins stored, the clear shown.
        Assert.True(g.UI.IsLevelCleared);
        g.Seconds(2f);
        Assert.Equal("cleared", Report().Outcome);
        Assert.Equal(LevelNumber + 1, g.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(LevelNumber + 1, g.Store.GetInt(StoreKeys.Level));
        Assert.True(g.UI.levelClearPanel!.ActiveInHierarchy);
    }
}
