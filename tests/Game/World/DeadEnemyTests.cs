using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// Every shipped enemy, killed every way that can kill it, is dead for good: it throws nothing more,
/// hurts nobody and moves only as its death fall moves it (the controller's hop and gravity, or its
/// steady sinking), and a boss clears its level whichever way it went.
/// </summary>
public sealed class DeadEnemyTests
{
    public enum Way
    {
        Stomp,
        Shot,
        Star,
        Shell,
        BrickBelow,
    }

    private const float EnemyX = 6.5f;
    private const float BrickTop = 4f;
    private const float WatchSeconds = 5f;
    private const int KillFrames = 90;

    // The shipped enemies of the world tile sets (the same in every world) and the five bosses, with
    // the ways that can kill each: a stomp needs a stomp detector that takes it as damage (the snail
    // only hides), a shot needs hit points, a shell and a broken brick need contact damage.
    private static readonly (string Template, Way[] Ways)[] Roster =
    {
        ("World1/Map1_40", [Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_41", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_42", [Way.Shot, Way.Star]),
        ("World1/Map1_43", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_44", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_45", [Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_46", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_47", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_48", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_49", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_50", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_51", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_52", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_53", [Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_54", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_55", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_56", [Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("World1/Map1_57", [Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("Enemies/Boss1", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("Enemies/Boss2", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("Enemies/Boss3", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("Enemies/Boss4", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
        ("Enemies/Boss5", [Way.Stomp, Way.Shot, Way.Star, Way.Shell, Way.BrickBelow]),
    };

    public static TheoryData<string, Way> Deaths()
    {
        var data = new TheoryData<string, Way>();
        foreach (var (template, ways) in Roster)
        {
            foreach (var way in ways)
            {
                data.Add(template, way);
            }
        }
        return data;
    }

    private static bool IsDead(SceneObject o) =>
        o.GetComponent<Snail>()?.IsDead == true
        || o.GetComponent<Health>()?.IsDead == true
        || o.GetComponent<GiveDamageToPlayer>()?.IsDead == true;

    /// <summary>Moves the object so that its box's bottom edge sits at <paramref name="bottom"/>, centred on x.</summary>
    private static void PlaceOn(SceneObject o, float x, float bottom)
    {
        var box = o.GetComponent<BoxCollider2D>()!.Bounds;
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(x + (p.X - box.Center.X), p.Y + (bottom + 0.01f - box.Bottom), 0f);
    }

    private static List<SceneObject> ShotsInPlay(PlayerScene s) =>
        s.Engine.Objects.Where(o => o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<EnemyBullet>() != null).ToList();

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_dead_enemy_throws_nothing_hurts_nobody_and_only_falls_and_a_dead_boss_clears_its_level(string template, Way way)
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        s.Sound();
        var ui = s.Interface();
        s.Engine.Store.SetInt(StoreKeys.CurrentLevel, 10);
        s.Engine.Store.SetInt(StoreKeys.Level, 10);
        var watchSpot = new Vector2(EnemyX - 2.5f, 0.475f);
        // The player is there first: the chasers and hoppers look for it when they are made.
        var player = s.CreatePlayer(watchSpot);
        s.Step(2);

        if (way == Way.BrickBelow)
        {
            EnemyContactTests.Spawn(s, "World1/Map1_2", new Vector2(EnemyX, BrickTop - 0.5f));
        }
        var enemy = EnemyContactTests.Spawn(s, template, new Vector2(EnemyX, 3f));
        PlaceOn(enemy, EnemyX, way == Way.BrickBelow ? BrickTop : 0f);
        s.Step();
        var box = enemy.GetComponent<BoxCollider2D>()!;
        var health = enemy.GetComponent<Health>();
        var snail = enemy.GetComponent<Snail>();
        bool boss = health is { isBoss: true };

        SceneObject? shell = null;
        switch (way)
        {
            case Way.Stomp:
            {
                int stomp = enemy.GetComponent<Beetle>()!.DamagePerStomp;
                if (health!.CurrentHealth > stomp)
                {
                    health.TakeDamage(health.CurrentHealth - stomp, enemy);
                }
                player.Transform.Position = new Vector3(box.Bounds.Center.X, box.Bounds.Top + 0.475f + 0.15f, 0f);
                player.controller!.SetVerticalForce(-4f);
                break;
            }
            case Way.Shot:
            {
                var hp = enemy.GetComponent<CanTakeDamage>()!;
                int left = health?.CurrentHealth ?? snail!.CurrentHealth;
                if (left > 1)
                {
                    hp.TakeDamage(left - 1, enemy);
                }
                var from = box.Bounds.Center - new Vector2(box.Bounds.Size.X * 0.5f + 0.4f, 0f);
                var fireball = s.Engine.Instantiate(s.Fireball(), new Vector3(from, 0f), Quaternion.Identity);
                fireball.GetComponent<Bullet>()!.Initialize(player.GameObject, Vector2.UnitX, Vector2.Zero);
                break;
            }
            case Way.Star:
                player.GetShield();
                player.Transform.Position = new Vector3(box.Bounds.Center, 0f);
                break;
            case Way.Shell:
            {
                // Made beside the enemy and sent sliding (away from the player) only once it is on it:
                // a walking snail's first touch would be spent.
                var bottom = box.Bounds.Bottom;
                shell = EnemyContactTests.Spawn(s, "World1/Map1_42", new Vector2(EnemyX - 1.5f, 3f));
                PlaceOn(shell, box.Bounds.Left - 0.9f, bottom);
                s.Step();
                PlaceOn(shell, box.Bounds.Center.X, box.Bounds.Bottom);
                shell.GetComponent<Snail>()!.Dash();
                break;
            }
            case Way.BrickBelow:
                // Head first into the brick's underside.
                player.Transform.Position = new Vector3(EnemyX, BrickTop - 1f - 0.475f - 0.02f, 0f);
                player.controller!.SetVerticalForce(2f);
                break;
        }

        int frames = 0;
        while (!IsDead(enemy))
        {
            Assert.True(frames++ < KillFrames, $"{template} was not killed by {way} within {KillFrames} frames");
            s.Step();
        }

        // From here on the player stands close by, unshielded and at full health, in reach of
        // anything the enemy could still throw or chase with.
        shell?.SetActive(false);
        foreach (var old in ShotsInPlay(s))
        {
            s.Engine.Destroy(old);
        }
        player.hasShield = false;
        player.Health = player.MaxHealth;
        player.Transform.Position = new Vector3(watchSpot, 0f);
        player.controller!.AddForce(Vector2.Zero);

        var controller = enemy.GetComponent<CharacterController2D>();
        var positions = new List<Vector3> { enemy.Transform.Position };
        var active = new List<bool> { enemy.ActiveInHierarchy };
        var carried = new List<bool> { enemy.ActiveInHierarchy && controller != null && controller.IsActiveAndEnabled };
        for (int i = 0; i < WatchSeconds * 60f; i++)
        {
            // A boss's clear opens its dialog, which stops the game: the watch goes on with time running.
            s.Engine.Time.TimeScale = 1f;
            s.Step();
            positions.Add(enemy.Transform.Position);
            active.Add(enemy.ActiveInHierarchy);
            carried.Add(enemy.ActiveInHierarchy && controller != null && controller.IsActiveAndEnabled);
            var shots = ShotsInPlay(s);
            Assert.True(shots.Count == 0, $"{template} killed by {way} threw {shots.Count} shot(s) {i + 1} frames after its death");
            Assert.True(player.Health == player.MaxHealth, $"{template} killed by {way} hurt the player {i + 1} frames after its death");
            Assert.False(player.IsDead);
        }

        // The death fall: a controller's steady sideways drift and its gravity, or straight down at a
        // steady speed, or nothing; once switched off, nothing at all.
        float dt = PlayerScene.Frame;
        for (int k = 2; k < positions.Count; k++)
        {
            var d1 = positions[k - 1] - positions[k - 2];
            var d2 = positions[k] - positions[k - 1];
            string at = $"{template} killed by {way}, frame {k} after its death: moved {d1} then {d2}";
            if (!active[k])
            {
                // The frame it was switched off may still have its last steady step.
                Assert.True(!active[k - 1] ? d2 == Vector3.Zero : true, at);
                continue;
            }
            bool falling = carried[k] && carried[k - 1];
            float gravityStep = falling ? controller!.Parameters.Gravity * dt * dt : 0f;
            Assert.True(MathF.Abs(d2.X - d1.X) < 1e-3f, at);
            Assert.True(MathF.Abs(d2.Y - d1.Y - gravityStep) < 1e-3f, at);
            if (!carried[k])
            {
                Assert.True(MathF.Abs(d2.X) < 1e-5f, at);
            }
        }

        Assert.Equal(boss, ui.IsLevelCleared);
    }
}
