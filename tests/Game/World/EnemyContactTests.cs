using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// The shipped ground enemies met from above and from the side: a stomp bounces the player unhurt off
/// what its look says can be stomped; a touch from the side, or landing on spikes, costs a small
/// player a heart and a powered-up one its form.
/// </summary>
public sealed class EnemyContactTests
{
    public enum Approach
    {
        Stomp,
        Side,
    }

    /// <summary>The shipped template of a ground enemy, from the first world whose tile set has it.</summary>
    internal static SceneObject Spawn(PlayerScene s, string template, Vector2 at)
    {
        var t = s.Engine.Resources.Load<Template>(template);
        Assert.True(t != null, "no template " + template);
        return s.Engine.Instantiate(t!, new Vector3(at, 0f), Quaternion.Identity);
    }

    [Theory]
    // Round backs take stomps: one kills, the turtle's shell takes two, the snail hides.
    [InlineData("World1/Map1_41", Approach.Stomp, false, true)]
    [InlineData("World1/Map1_42", Approach.Stomp, false, true)]
    [InlineData("World1/Map1_43", Approach.Stomp, false, true)]
    [InlineData("World2/Map2_47", Approach.Stomp, false, true)]
    [InlineData("World3/Map3_50", Approach.Stomp, false, true)]
    [InlineData("World4/Map4_52", Approach.Stomp, false, true)]
    [InlineData("World1/Map1_55", Approach.Stomp, false, true)]
    [InlineData("Enemies/Boss1", Approach.Stomp, false, true)]
    [InlineData("Enemies/Boss4", Approach.Stomp, true, true)]
    // Spines, a spiked helmet and pointed fins hurt whoever lands on them.
    [InlineData("World1/Map1_57", Approach.Stomp, false, false)]
    [InlineData("World4/Map4_53", Approach.Stomp, false, false)]
    [InlineData("World2/Map2_56", Approach.Stomp, true, false)]
    // From the side every one of them hurts.
    [InlineData("World1/Map1_41", Approach.Side, false, false)]
    [InlineData("World1/Map1_42", Approach.Side, true, false)]
    [InlineData("World1/Map1_43", Approach.Side, false, false)]
    [InlineData("World2/Map2_47", Approach.Side, false, false)]
    [InlineData("World3/Map3_50", Approach.Side, true, false)]
    [InlineData("World4/Map4_52", Approach.Side, false, false)]
    [InlineData("World4/Map4_53", Approach.Side, false, false)]
    [InlineData("World1/Map1_55", Approach.Side, true, false)]
    [InlineData("World2/Map2_56", Approach.Side, false, false)]
    [InlineData("World1/Map1_57", Approach.Side, true, false)]
    [InlineData("Enemies/Boss2", Approach.Side, false, false)]
    public void A_stomp_bounces_the_player_unhurt_and_a_side_touch_costs_a_form_or_a_heart(
        string template, Approach approach, bool poweredUp, bool bounces)
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        s.Manager(new Vector3(-10f, 0.5f, 0f));
        GameManager._heart = 3;
        var enemy = Spawn(s, template, new Vector2(4.5f, 0.5f));
        s.Step(20);
        var box = enemy.GetComponent<BoxCollider2D>()!;
        Assert.True(enemy.GetComponent<CharacterController2D>()!.State.IsGrounded, template + " should stand on the floor");
        var enemyHealth = enemy.GetComponent<Health>();
        var snail = enemy.GetComponent<Snail>();
        int hpBefore = enemyHealth?.CurrentHealth ?? 0;

        Player p;
        if (approach == Approach.Stomp)
        {
            // Dropped from just above its top, right over its middle.
            p = s.CreatePlayer(new Vector2(box.Bounds.Center.X, box.Bounds.Top + 1.2f));
        }
        else
        {
            p = s.CreatePlayer(new Vector2(box.Bounds.Left - 3f, 0.475f));
        }
        if (poweredUp)
        {
            p.currentState = Player.STATE.MUSHROOM;
        }
        var startForm = p.currentState;
        s.Step(2);
        if (approach == Approach.Side)
        {
            s.Input.SetKey(Key.Right, true);
        }

        float lowest = float.MaxValue;
        bool rose = false;
        float widestPush = 0f;
        int afterBounce = 0;
        // Straight up off a stomp comes straight down onto it again: one bounce is looked at.
        for (int i = 0; i < 90 && !p.IsDead && afterBounce < 10; i++)
        {
            float before = p.Transform.Position.Y;
            s.Step();
            float y = p.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            if (approach == Approach.Stomp && y > before + 0.01f && y > lowest)
            {
                rose = true;
            }
            if (rose)
            {
                afterBounce++;
                widestPush = MathF.Max(widestPush, MathF.Abs(p.controller!.Velocity.X));
            }
            if (approach == Approach.Side && (p.hidenState || p.Health < 100))
            {
                break;
            }
        }
        s.Input.ReleaseAll();

        if (bounces)
        {
            Assert.True(rose, template + ": the player should bounce off");
            Assert.Equal(100, p.Health);
            Assert.Equal(startForm, p.currentState);
            Assert.Equal(3, GameManager._heart);
            if (snail != null)
            {
                Assert.Equal(Snail.STATE.SLEEPING, snail.currentState);
            }
            else
            {
                int stomp = enemy.GetComponent<Beetle>()!.DamagePerStomp;
                Assert.Equal(hpBefore - stomp, enemyHealth!.CurrentHealth);
            }
            if (enemyHealth is { isBoss: true })
            {
                // A boss throws its stomper off sideways.
                Assert.True(widestPush > 8f, $"{template}: sideways push {widestPush}");
            }
            return;
        }

        s.StepSeconds(0.1f);
        if (poweredUp)
        {
            Assert.Equal(Player.STATE.NORMAL, p.currentState);
            Assert.Equal(100, p.Health);
            Assert.Equal(3, GameManager._heart);
        }
        else
        {
            Assert.True(p.IsDead, template + ": a small player touched by it should lose a heart");
            Assert.Equal(2, GameManager._heart);
        }
        if (enemyHealth != null)
        {
            Assert.Equal(hpBefore, enemyHealth.CurrentHealth);
        }
    }

    [Theory]
    // Every shipped walker that turns at ledges (the bird at head height too): on flat ground it walks
    // on at its speed, and it turns back at the end of the floor instead of leaving it.
    [InlineData("World1/Map1_42")]
    [InlineData("World1/Map1_55")]
    [InlineData("World1/Map1_57")]
    [InlineData("World2/Map2_47")]
    [InlineData("World3/Map3_50")]
    [InlineData("World4/Map4_53")]
    [InlineData("World1/Map1_49")]
    [InlineData("Enemies/Boss1")]
    [InlineData("Enemies/Boss4")]
    public void A_ledge_wary_walker_walks_the_flat_and_turns_at_its_end(string template)
    {
        var s = new PlayerScene();
        s.Floor(0, 12);
        var walker = Spawn(s, template, new Vector2(8.5f, 0.5f));
        var walk = walker.GetComponent<SimpleWalk>()!;
        Assert.True(walk.AvoidFalling);
        // A player far off, for those that wait for one to come near.
        s.CreatePlayer(new Vector2(-30f, 20f));
        s.MainCamera(8f, 5f, 80f);
        s.Step(10);
        float x = walker.Transform.Position.X;
        s.StepSeconds(1f);
        float walked = x - walker.Transform.Position.X;
        Assert.True(walked > walk.Speed * 0.8f, $"{template} walked {walked} in a second at speed {walk.Speed}");
        float lowest = walker.Transform.Position.Y;
        s.StepSeconds(12f);
        Assert.True(walker.Transform.Position.Y > lowest - 0.05f, $"{template} walked off the floor");
        Assert.InRange(walker.Transform.Position.X, 0f, 12f);
    }
}
