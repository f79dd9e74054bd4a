using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>
/// Rules of the shipped enemies that play depends on: when a waiting walker wakes, what counts as a
/// stomp, how high a jumper hops, and that a killed falling hazard falls.
/// </summary>
public sealed class EnemyTuningTests
{
    [Theory]
    // The player's distance to the side of a waiting walker, and whether it walks: nearer than one
    // screen's width (24 here) wakes it, on either side.
    [InlineData(23.5f, true)]
    [InlineData(-23.5f, true)]
    [InlineData(12f, true)]
    [InlineData(24.5f, false)]
    [InlineData(-24.5f, false)]
    [InlineData(40f, false)]
    public void A_waiting_walker_walks_only_while_the_player_is_within_a_screens_width(float playerOffset, bool walks)
    {
        var s = new PlayerScene();
        s.Floor(-60, 60);
        s.MainCamera(0f, 4f, width: 24f);
        const float x = 4.5f;
        s.Body(new Vector2(x + playerOffset, 0.475f)).Tag = "Player";
        var knight = EnemyContactTests.Spawn(s, "World1/Map1_53", new Vector2(x, 0.5f));
        Assert.True(knight.GetComponent<SimpleWalk>()!.waitingPlayer, "the bone knight waits for the player");
        // Its first frame still walks at the speed it was made with; the waiting rule decides from then on.
        s.Step(2);
        float from = knight.Transform.Position.X;
        s.Step(40);
        float moved = MathF.Abs(knight.Transform.Position.X - from);
        if (walks)
        {
            Assert.True(moved > 0.3f, $"the player {playerOffset} away should wake it; it moved {moved}");
        }
        else
        {
            Assert.True(moved < 1e-4f, $"the player {playerOffset} away is out of its sight; it moved {moved}");
        }
    }

    [Theory]
    // The vertical speed of a character just above a beetle's back: only one coming down stomps it.
    [InlineData(-6f, true)]
    [InlineData(-0.01f, true)]
    [InlineData(0f, false)]
    [InlineData(0.01f, false)]
    [InlineData(4f, false)]
    public void Only_a_character_coming_down_onto_a_back_stomps_it_and_one_at_rest_does_not(float verticalSpeed, bool stomped)
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var beetle = EnemyContactTests.Spawn(s, "World1/Map1_41", new Vector2(4.5f, 0.5f));
        s.Step(10);
        var box = beetle.GetComponent<BoxCollider2D>()!.Bounds;
        // A character box resting a hair above the back: its controller is off, so its speed stays as set.
        var body = s.Body(new Vector2(box.Center.X, box.Top + 0.475f + 0.02f));
        body.GetComponent<CharacterController2D>()!.SetVerticalForce(verticalSpeed);
        s.Step(2);
        Assert.Equal(stomped, beetle.GetComponent<Health>()!.IsDead);
    }

    [Fact]
    public void A_jumper_hops_a_little_over_half_a_tile_high()
    {
        var s = new PlayerScene();
        s.Floor(-20, 40);
        var frog = EnemyContactTests.Spawn(s, "World1/Map1_43", new Vector2(4.5f, 0.5f));
        var controller = frog.GetComponent<CharacterController2D>()!;
        Assert.True(s.Runner.StepUntil(() => controller.State.IsGrounded, 60), "the frog should land on the floor");
        float ground = frog.Transform.Position.Y;
        Assert.True(s.Runner.StepUntil(() => frog.Transform.Position.Y > ground + 0.01f, 180), "the frog should hop");
        float top = ground;
        Assert.True(s.Runner.StepUntil(() =>
        {
            top = MathF.Max(top, frog.Transform.Position.Y);
            return controller.State.IsGrounded;
        }, 120), "the hop should come down again");
        // 5.5 units a second up against the frog's gravity of 25, in 1/60 s frames.
        Assert.InRange(top - ground, 0.54f, 0.58f);
    }

    [Fact]
    public void A_falling_hazard_killed_by_its_contact_damage_sinks_and_is_switched_off_far_below()
    {
        var s = new PlayerScene();
        var ball = EnemyContactTests.Spawn(s, "World1/Map1_40", new Vector2(4.5f, 2f));
        s.Step(5);
        Assert.Null(ball.GetComponent<Health>());
        Assert.Null(ball.GetComponent<CharacterController2D>());
        ball.GetComponent<GiveDamageToPlayer>()!.Die();
        Assert.True(ball.GetComponent<FallDown>()!._isFalled);
        s.StepSeconds(1f);
        // Its template sinks it at 8 units a second.
        Assert.InRange(ball.Transform.Position.Y, 2f - 8f - 0.2f, 2f - 8f + 0.2f);
        Assert.True(ball.ActiveSelf);
        Assert.True(s.Runner.StepUntil(() => !ball.ActiveSelf, 5 * 60), "it should be switched off below the level");
        Assert.True(ball.Transform.Position.Y < FallDown.SwitchOffHeight);
    }
}
