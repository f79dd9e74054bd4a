/*
 * Drives a spawned snail through walking, sleeping, dashing and death, and checks what each
 * meeting does to it and to the player. Each test builds its own Rig, which lays the floor, spawns
 * snail and player and runs ten frames before the test takes over. Sleeping and dashing are
 * reached by calling Sleep and then Dash directly, so no contact is spent on getting there. The
 * heart count is static and shared, so each Rig sets it to 3 again.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>The shipped snail's walk, sleep, slide and wake, met by players in each form.</summary>
public sealed class SnailTests
{
    /// <summary>
    /// Rig.Do turns each value into a position, a form and a shield before it steps the scene.
    /// </summary>
    public enum Meet
    {
        Stomp,
        TouchSmall,
        TouchPowered,
        TouchShielded,
        /// <summary>
        /// The control case: a frame passes without contact, so a change of state would come from
        /// the snail alone.
        /// </summary>
        LeftAlone,
    }

    /// <summary>
    /// Unhurt keeps health and form, Hurt takes the health to zero or below, and Reverted keeps the
    /// health at 100 but drops the form to NORMAL.
    /// </summary>
    public enum Outcome
    {
        Unhurt,
        Hurt,
        Reverted,
    }

    private sealed class Rig
    {
        public readonly PlayerScene S = new();
        public readonly Snail Snail;
        public readonly SimpleWalk Walk;
        public readonly Player Player;

        public Rig(float snailX = 4.5f, int hitPoints = 1)
        {
            S.Floor(-30, 60);
            S.Manager(new Vector3(-10f, 0.5f, 0f));
            GameManager._heart = 3;
            var o = EnemyContactTests.Spawn(S, "World1/Map1_42", new Vector2(snailX, 0.5f));
            // Read when it starts, on the next frame.
            o.GetComponent<Snail>()!.InitialHealth = hitPoints;
            // With the default snailX of 4.5 the two start 12.5 units apart, so they do not meet
            // during the ten start-up frames.
            Player = S.CreatePlayer(new Vector2(-8f, 0.475f));
            S.Step(10);
            Snail = o.GetComponent<Snail>()!;
            Walk = o.GetComponent<SimpleWalk>()!;
        }

        /// <summary>
        /// Read afresh on each use, because the snail can move between the steps of one meeting.
        /// </summary>
        public Bounds2D Box => Snail.GetComponent<BoxCollider2D>()!.Bounds;

        /// <summary>Puts the player in contact with the snail the given way and plays a few frames.</summary>
        public void Do(Meet meet)
        {
            switch (meet)
            {
                case Meet.Stomp:
                    // The player must already be moving down on arrival. Its centre sits 0.475
                    // above its feet, so the feet start 0.3 above the snail's box and reach it
                    // from the top.
                    Player.controller!.SetVerticalForce(-4f);
                    Player.Transform.Position = new Vector3(Box.Center.X, Box.Top + 0.3f + 0.475f, 0f);
                    S.Step(2);
                    break;
                case Meet.LeftAlone:
                    S.Step();
                    break;
                // The three touches share one approach and differ only in the form and the shield
                // set before contact.
                default:
                    if (meet == Meet.TouchPowered)
                    {
                        Player.currentState = Player.STATE.MUSHROOM;
                    }
                    Player.hasShield = meet == Meet.TouchShielded;
                    // Level with it, from the left, overlapping its box.
                    Player.Transform.Position = new Vector3(Box.Center.X - 0.5f, 0.475f, 0f);
                    S.Step(2);
                    break;
            }
            // Away again, so nothing touches twice.
            Player.Transform.Position = new Vector3(Box.Center.X - 12f, 0.475f, 0f);
            S.Step();
        }
    }

    /// <summary>
    /// Touching or stomping a sleeping snail only sets it dashing and costs nothing, even the
    /// powered form. Touching a walking or dashing one costs a small player its health and a
    /// powered player its form, while the snail keeps its state.
    /// </summary>
    [Theory]
    [InlineData(Snail.STATE.WALKING, Meet.Stomp, Snail.STATE.SLEEPING, Outcome.Unhurt)]
    [InlineData(Snail.STATE.WALKING, Meet.TouchSmall, Snail.STATE.WALKING, Outcome.Hurt)]
    [InlineData(Snail.STATE.WALKING, Meet.TouchPowered, Snail.STATE.WALKING, Outcome.Reverted)]
    [InlineData(Snail.STATE.SLEEPING, Meet.Stomp, Snail.STATE.DASHING, Outcome.Unhurt)]
    [InlineData(Snail.STATE.SLEEPING, Meet.TouchSmall, Snail.STATE.DASHING, Outcome.Unhurt)]
    [InlineData(Snail.STATE.SLEEPING, Meet.TouchPowered, Snail.STATE.DASHING, Outcome.Unhurt)]
    [InlineData(Snail.STATE.DASHING, Meet.Stomp, Snail.STATE.DASHING, Outcome.Unhurt)]
    [InlineData(Snail.STATE.DASHING, Meet.TouchSmall, Snail.STATE.DASHING, Outcome.Hurt)]
    [InlineData(Snail.STATE.DASHING, Meet.TouchPowered, Snail.STATE.DASHING, Outcome.Reverted)]
    [InlineData(Snail.STATE.SLEEPING, Meet.LeftAlone, Snail.STATE.SLEEPING, Outcome.Unhurt)]
    public void Each_meeting_moves_the_snail_and_the_player_as_its_state_says(
        Snail.STATE from, Meet meet, Snail.STATE to, Outcome outcome)
    {
        var r = new Rig();
        // DASHING passes through both ifs, since the shell is put to sleep before it is sent off.
        if (from != Snail.STATE.WALKING)
        {
            r.Snail.Sleep();
        }
        if (from == Snail.STATE.DASHING)
        {
            r.Snail.Dash();
        }
        // The form to expect if nothing is lost, worked out from the meeting because Do changes
        // the player only later.
        var form = meet == Meet.TouchPowered ? Player.STATE.MUSHROOM : Player.STATE.NORMAL;

        r.Do(meet);

        Assert.Equal(to, r.Snail.currentState);
        Assert.False(r.Snail.IsDead);
        switch (outcome)
        {
            case Outcome.Unhurt:
                Assert.Equal(100, r.Player.Health);
                Assert.Equal(form, r.Player.currentState);
                break;
            case Outcome.Hurt:
                Assert.True(r.Player.Health <= 0, "a touch costs a small player its heart");
                break;
            case Outcome.Reverted:
                // The lost form pays for the whole touch, so the health must still be full.
                Assert.Equal(100, r.Player.Health);
                Assert.Equal(Player.STATE.NORMAL, r.Player.currentState);
                break;
        }
        // Asleep means fully stopped, hence the exact comparison with zero.
        if (to == Snail.STATE.SLEEPING)
        {
            Assert.Equal(0f, r.Walk.currentSpeed);
        }
    }

    [Theory]
    [InlineData(Snail.STATE.WALKING)]
    [InlineData(Snail.STATE.SLEEPING)]
    [InlineData(Snail.STATE.DASHING)]
    public void A_shielded_touch_kills_the_snail_in_any_state_and_the_player_is_unhurt(Snail.STATE from)
    {
        var r = new Rig();
        if (from != Snail.STATE.WALKING)
        {
            r.Snail.Sleep();
        }
        if (from == Snail.STATE.DASHING)
        {
            r.Snail.Dash();
        }
        // Taken before the touch, as the height from which the fall is measured.
        float y = r.Snail.Transform.Position.Y;
        r.Do(Meet.TouchShielded);
        Assert.True(r.Snail.IsDead);
        // A killed snail is turned upside down.
        Assert.Equal(180f, r.Snail.Transform.EulerAngles.Z, 3);
        Assert.Equal(100, r.Player.Health);
        r.S.StepSeconds(1.5f);
        Assert.True(r.Snail.Transform.Position.Y < y - 2f, "a dead snail falls through the floor");
    }

    [Fact]
    public void A_sleeping_snail_wakes_after_its_sleep_time_without_contacts_and_walks_at_its_normal_speed()
    {
        var r = new Rig();
        r.Snail.Sleep();
        float x = r.Snail.Transform.Position.X;
        // The two waits bracket the waking moment: 0.1 s before the sleep time it must still sleep
        // in place, and 0.1 s after it must walk.
        r.S.StepSeconds(r.Snail.sleepTimeHanle - 0.1f);
        Assert.Equal(Snail.STATE.SLEEPING, r.Snail.currentState);
        Assert.Equal(x, r.Snail.Transform.Position.X, 3);
        r.S.StepSeconds(0.2f);
        Assert.Equal(Snail.STATE.WALKING, r.Snail.currentState);
        Assert.Equal(r.Snail.normalSpeed, r.Walk.currentSpeed);
        r.S.StepSeconds(0.5f);
        // Walking is proved by the position too, not just by the state and the speed; a difference
        // has to show at two decimals.
        Assert.NotEqual(x, r.Snail.Transform.Position.X, 2);
    }

    [Fact]
    public void A_contact_restarts_the_sleep_so_a_snail_touched_now_and_then_keeps_sleeping()
    {
        var r = new Rig();
        r.Snail.Sleep();
        // The contact comes 3 s into the sleep. At 6 s in total, 3 s after the contact, the snail
        // must still sleep; at 8.5 s, 5.5 s after it, it must be awake although the crate was not
        // taken away.
        r.S.StepSeconds(3f);
        // A crate dropped on it: any collider counts.
        var crate = r.S.Block(r.Box.Center.X, r.Box.Center.Y, 0.3f, 0.3f, Layers.Items);
        // A trigger reports the overlap without pushing the snail.
        crate.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        r.S.StepSeconds(3f);
        Assert.Equal(Snail.STATE.SLEEPING, r.Snail.currentState);
        r.S.StepSeconds(2.5f);
        Assert.Equal(Snail.STATE.WALKING, r.Snail.currentState);
    }

    [Theory]
    // The shell slides away from the side the player touched it from, off the ledge it used to turn at.
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void A_sliding_shell_moves_away_from_the_player_at_its_dash_speed(float playerSide, float slide)
    {
        var r = new Rig();
        r.Snail.Sleep();
        // Three units is out of reach, so the direction comes from where the player stands when
        // Dash is called and not from a collision. A player at -1 (left) gives a slide of 1
        // (right).
        r.Player.Transform.Position = new Vector3(r.Box.Center.X + playerSide * 3f, 0.475f, 0f);
        r.S.Step();
        r.Snail.Dash();
        Assert.Equal(slide, r.Walk._direction.X);
        Assert.False(r.Walk.AvoidFalling);
        float x = r.Snail.Transform.Position.X;
        r.S.StepSeconds(0.5f);
        // Signed distance over time, so a shell sliding the wrong way fails as well as a slow one.
        // Both sides are rounded to whole units per second.
        float speed = (r.Snail.Transform.Position.X - x) / 0.5f;
        Assert.Equal(slide * r.Snail.dashSpeed, speed, 0);
    }

    [Fact]
    public void A_sliding_shell_kills_the_contact_damage_enemies_it_meets_and_slides_on()
    {
        // The player stands on the left at -8, so the shell slides right towards enemies 7 and 12
        // units away.
        var r = new Rig(snailX: 2.5f);
        var beetle = EnemyContactTests.Spawn(r.S, "World1/Map1_41", new Vector2(9.5f, 0.5f)).GetComponent<GiveDamageToPlayer>()!;
        var second = EnemyContactTests.Spawn(r.S, "World1/Map1_57", new Vector2(14.5f, 0.5f)).GetComponent<GiveDamageToPlayer>()!;
        r.S.Step(5);
        r.Snail.Sleep();
        r.Snail.Dash();
        // The farther enemy ends the wait; the nearer one lies on the way to it and is checked
        // afterwards.
        Assert.True(r.S.Runner.StepUntil(() => second.IsDead, 120), "the shell should reach both");
        Assert.True(beetle.IsDead);
        Assert.Equal(Snail.STATE.DASHING, r.Snail.currentState);
        Assert.False(r.Snail.IsDead);
    }

    [Fact]
    public void Shots_take_its_hit_points_with_a_red_blink_and_the_last_one_kills()
    {
        var r = new Rig(hitPoints: 2);
        Assert.Equal(2, r.Snail.CurrentHealth);
        var renderer = r.Snail.GetComponent<MarblePeakRun.Platform.Rendering.SpriteRenderer>()!;
        // Kept from before the first hit, since the blink must end on exactly this colour.
        var own = renderer.Color;
        CanTakeDamage target = r.Snail;
        target.TakeDamage(1, r.Player.GameObject);
        Assert.Equal(1, r.Snail.CurrentHealth);
        Assert.False(r.Snail.IsDead);
        // Three frames fall inside the blink, and half a second more is enough for it to be over.
        r.S.Step(3);
        Assert.NotEqual(own, renderer.Color);
        r.S.StepSeconds(0.5f);
        Assert.Equal(own, renderer.Color);
        target.TakeDamage(1, r.Player.GameObject);
        Assert.True(r.Snail.IsDead);
    }
}
