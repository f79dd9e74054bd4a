using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>The flier's close-in and hold, the thrower's rate, and where enemy shots end.</summary>
public sealed class FlierAndShotTests
{
    /// <summary>A still stand-in for the player: the tag and the layer are all the enemies look at.</summary>
    private static SceneObject Target(PlayerScene s, Vector2 at)
    {
        var o = s.Engine.CreateObject("Player");
        o.Tag = "Player";
        o.Layer = Layers.Player;
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.75f, 0.95f);
        return o;
    }

    private static MagnetFly Fly(PlayerScene s, Vector2 at, float speed = 2f, float minDist = 5f, float check = 1.5f)
    {
        s.Engine.BeginBatch();
        try
        {
            var o = s.Engine.CreateObject("Fly");
            o.Layer = Layers.Enemies;
            o.Transform.Position = new Vector3(at, 0f);
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.8f, 0.5f);
            box.IsTrigger = true;
            var f = o.AddComponent<MagnetFly>();
            f.MoveSpeed = speed;
            f.MinDist = minDist;
            f.checkDistance = check;
            return f;
        }
        finally
        {
            s.Engine.EndBatch();
        }
    }

    [Theory]
    // Player offset from the fly, a wall between them, and whether the fly closes in over a second.
    [InlineData(8f, 0f, false, false)]
    [InlineData(0f, -5.5f, false, false)]
    [InlineData(3f, 2f, false, true)]
    [InlineData(-3f, -2f, false, true)]
    [InlineData(0f, -4f, false, true)]
    [InlineData(-4.5f, 0f, false, true)]
    // Walls do not stop it.
    [InlineData(3f, 2f, true, true)]
    [InlineData(-4.5f, 0f, true, true)]
    // Level with it within its sight ray it holds, on either side (it turns to face the player).
    [InlineData(-1.2f, 0f, false, false)]
    [InlineData(1.2f, 0f, false, false)]
    [InlineData(-1.5f, 0.3f, false, false)]
    public void A_flier_closes_in_at_its_speed_within_its_reach_and_holds_with_the_player_in_its_sight(
        float dx, float dy, bool wall, bool moves)
    {
        var s = new PlayerScene();
        var start = new Vector2(10f, 6f);
        var target = Target(s, start + new Vector2(dx, dy));
        if (wall)
        {
            s.Block(start.X + dx / 2f, start.Y + dy / 2f, 0.5f, 3f);
        }
        var fly = Fly(s, start);
        s.Step();
        var from = new Vector2(fly.Transform.Position.X, fly.Transform.Position.Y);
        s.StepSeconds(1f);
        var to = new Vector2(fly.Transform.Position.X, fly.Transform.Position.Y);
        float moved = Vector2.Distance(from, to);
        if (moves)
        {
            // Two units a second, straight at the player.
            Assert.Equal(2f, moved, 1);
            var toward = Vector2.Normalize(new Vector2(target.Transform.Position.X, target.Transform.Position.Y) - from);
            Assert.True(Vector2.Dot(Vector2.Normalize(to - from), toward) > 0.999f, "straight at the player");
        }
        else
        {
            // A held fly may take two physics steps: one to turn to the player, one for its sight ray to see it.
            Assert.True(moved < 0.1f, $"moved {moved}");
        }
        Assert.Equal(dx <= 0f, fly.Transform.LocalScale.X > 0f);
    }

    [Fact]
    public void A_held_flier_moves_again_once_the_player_leaves_its_sight()
    {
        var s = new PlayerScene();
        var target = Target(s, new Vector2(9f, 6f));
        var fly = Fly(s, new Vector2(10f, 6f));
        s.StepSeconds(0.5f);
        float x = fly.Transform.Position.X;
        Assert.Equal(0f, fly.MoveSpeed);
        target.Transform.Position = new Vector3(9f, 8f, 0f);
        s.StepSeconds(0.5f);
        Assert.Equal(fly.MaxSpeed, fly.MoveSpeed);
        Assert.True(fly.Transform.Position.Y > 6.5f && fly.Transform.Position.X < x);
    }

    private static Template Shot(float speed, Vector3 direction) => Template.FromCode("Shot", o =>
    {
        o.Layer = Layers.Enemies;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.4f, 0.4f);
        box.IsTrigger = true;
        var b = o.AddComponent<EnemyBullet>();
        b._speed = speed;
        b._direction = direction;
    });

    [Theory]
    // Offset from the camera and whether the shot is gone after one frame: more than 20 above or
    // below, or more than 40 to either side, removes it.
    [InlineData(40.5f, 0f, true)]
    [InlineData(-40.5f, 0f, true)]
    [InlineData(39f, 19f, false)]
    [InlineData(-39.9f, -19.9f, false)]
    [InlineData(40f, 20f, false)]
    [InlineData(0f, 20.5f, true)]
    [InlineData(0f, -20.5f, true)]
    [InlineData(10f, -25f, true)]
    public void A_shot_far_from_the_camera_is_removed(float dx, float dy, bool removed)
    {
        var s = new PlayerScene();
        s.MainCamera(30f, 7f);
        s.Step();
        var camera = s.Engine.Find("MainCamera")!.Transform.Position;
        var shot = s.Engine.Instantiate(Shot(0f, new Vector3(-1f, 0f, 0f)), new Vector3(camera.X + dx, camera.Y + dy, 0f), Quaternion.Identity);
        s.Step(2);
        Assert.Equal(removed, shot.IsDestroyed);
    }

    [Fact]
    public void A_shot_flies_through_walls_and_enemies_and_ends_on_the_player()
    {
        var s = new PlayerScene();
        var p = s.StandingPlayer();
        s.MainCamera(0f, 4f);
        s.Block(5f, 0.5f, 0.5f, 1f);
        s.Enemy(new Vector2(8f, 0.5f), hp: 1);
        // A distance per frame along its own axes: turned half round, "left" is right.
        var shot = s.Engine.Instantiate(Shot(0.1f, new Vector3(1f, 0f, 0f)), new Vector3(12f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        s.Step(10);
        Assert.Equal(11f, shot.Transform.Position.X, 3);
        Assert.True(s.Runner.StepUntil(() => shot.IsDestroyed, 200), "the shot should reach the player");
        Assert.True(p.Transform.Position.X + 0.9f > shot.Transform.Position.X, "it ends on the player, not on the wall or the enemy");
    }

    private sealed class ThrowCount
    {
        public int N;
    }

    private sealed class CountsThrows : Behaviour
    {
        public ThrowCount? Count;

        protected override void Awake() => Count!.N++;
    }

    [Fact]
    public void A_thrower_throws_every_fire_interval_from_its_first_interval_on_whatever_the_player_does()
    {
        var s = new PlayerScene();
        // Counted as they come into play: the thrower keeps a few shots built in reserve.
        var thrown = new ThrowCount();
        var projectile = Template.FromCode("Thrown", o => o.AddComponent<CountsThrows>().Count = thrown);
        s.Engine.BeginBatch();
        var o = s.Engine.CreateObject("Thrower");
        var hand = s.Engine.CreateObject("Hand", o.Transform);
        hand.Transform.LocalPosition = new Vector3(-0.5f, 0.2f, 0f);
        var t = o.AddComponent<ThrowAttackAI>();
        t.FireRate = 0.5f;
        t.Projectile = projectile;
        t.spawnPoint = hand.Transform;
        s.Engine.EndBatch();
        var counts = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            s.StepSeconds(0.25f);
            counts.Add(thrown.N);
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 4 }, counts);
    }

    [Fact]
    public void A_jumper_with_nobody_in_sight_hops_left_then_right_and_one_that_sees_the_player_hops_at_it()
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var frog = EnemyContactTests.Spawn(s, "World1/Map1_43", new Vector2(0.5f, 0.5f));
        var jump = frog.GetComponent<SimpleJump>()!;
        var controller = frog.GetComponent<CharacterController2D>()!;
        var hops = new List<float>();
        float last = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            s.Step();
            float vx = controller.Velocity.X;
            if (controller.Velocity.Y > 5f && MathF.Sign(vx) != MathF.Sign(last))
            {
                hops.Add(MathF.Sign(vx));
            }
            last = controller.Velocity.Y > 5f ? vx : last;
        }
        Assert.True(hops.Count >= 3, $"{hops.Count} hops");
        Assert.Equal(new[] { -1f, 1f, -1f }, hops.Take(3));

        // The player stands level with it on the side it last hopped to, where its sight ray looks:
        // left alone it would hop the other way next.
        Assert.True(s.Runner.StepUntil(() => controller.State.IsGrounded, 120));
        float side = jump._directionCheck.X;
        Assert.Equal(-side, jump._direction);
        var target = Target(s, new Vector2(frog.Transform.Position.X + side * 2.5f, frog.Transform.Position.Y));
        Assert.True(s.Runner.StepUntil(() => !jump.isWaiting, 120), "it should see the player");
        // It slides on at the hop's speed, maybe past the player: the hop goes to where the player is then.
        float toPlayer = 0f;
        Assert.True(s.Runner.StepUntil(() =>
        {
            toPlayer = MathF.Sign(target.Transform.Position.X - frog.Transform.Position.X);
            return controller.Velocity.Y > 5f;
        }, 200), "it should hop again");
        Assert.Equal(toPlayer * SimpleJump.HopVelocity.X, controller.Velocity.X, 3);
        Assert.Equal(toPlayer, frog.Transform.LocalScale.X);
    }
}
