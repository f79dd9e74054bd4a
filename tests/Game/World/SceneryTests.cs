/*
 * Tests springs, spinning objects, timed removal, sinking platforms and crumbling blocks. Spring
 * builds a spring by code for the launch tests, and these drop or push a player onto it and follow
 * the controller's speed. The timed tests step to just before and just after a moment and compare.
 * The sinking platform and the crumbling block come from shipped templates, and an enemy stands on
 * them before the player does, to show that it sets nothing off.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game.World;

public class SceneryTests
{
    /// <summary>
    /// The box is one unit high and centred at 0.5, so the spring's top is at y = 1.
    /// </summary>
    private static TrampOline Spring(PlayerScene s, float boost = 40f, int rays = 5)
    {
        var e = s.Engine;
        e.BeginBatch();
        var o = e.CreateObject("Spring");
        o.Layer = Layers.Platforms;
        o.Transform.Position = new Vector3(0f, 0.5f, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        var t = o.AddComponent<TrampOline>();
        // The spring looks for the player's layer, so a character on another layer is outside its
        // mask.
        t.PlayerMask = LayerMask.Of(Layers.Player);
        t.JumpPlatformBoost = boost;
        t.NumberOfRays = rays;
        e.EndBatch();
        return t;
    }

    [Theory]
    // Boost, gravity of the character's controller.
    [InlineData(40f, -25f)]
    [InlineData(7f, -26f)]
    [InlineData(4f, -26f)]
    [InlineData(12f, -10f)]
    public void APlayerLandingOnTheSpringRisesToTheBoostHeightWithinATile(float boost, float gravity)
    {
        var s = new PlayerScene();
        s.Floor(-20, 20);
        var spring = Spring(s, boost);
        var p = s.CreatePlayer(new Vector2(0f, 3f));
        // Set before the first step, because the launch speed is worked out from the character's
        // gravity: a weaker pull needs a slower launch for the same height.
        p.controller!.DefaultParameters.Gravity = gravity;
        float top = spring.GetComponent<BoxCollider2D>()!.Bounds.Top;
        float apex = float.MinValue;
        bool launched = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            s.Step();
            float feet = p.controller!.BottomPosition.Y;
            // The player comes down with a negative speed, so an upward speed above 1 marks the
            // launch.
            if (p.controller.Velocity.Y > 1f)
            {
                launched = true;
            }
            if (launched)
            {
                // Heights count from the launch on, which keeps the drop from y = 3 out of the
                // result.
                apex = MathF.Max(apex, feet);
                // The first downward speed after the launch is the peak; stopping here keeps a
                // second bounce out.
                if (p.controller.Velocity.Y < 0f)
                {
                    break;
                }
            }
        }
        Assert.True(launched);
        Assert.InRange(apex - top, boost - 1f, boost + 1f);
    }

    [Fact]
    public void TheLaunchSpeedIsTheSquareRootOfTwiceBoostTimesGravity()
    {
        // 2 * 40 * 25 = 2000, so the speed is about 44.7; gravity is passed with its negative
        // sign.
        Assert.Equal(MathF.Sqrt(2000f), TrampOline.LaunchSpeed(40f, -25f), 4);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(40f, 25f)]
    [InlineData(-3f, -25f)]
    [InlineData(float.PositiveInfinity, -25f)]
    public void GravityThatDoesNotPullDownOrABoostBelowZeroGivesNoLaunch(float boost, float gravity)
    {
        // No gravity, upward gravity, a negative boost and an infinite one all give exactly 0 and
        // not NaN or infinity.
        Assert.Equal(0f, TrampOline.LaunchSpeed(boost, gravity));
    }

    [Fact]
    public void ACharacterInZeroGravityOverTheSpringIsLeftAsItIs()
    {
        var s = new PlayerScene();
        var spring = Spring(s);
        // The feet start about 0.075 above the spring's top, and the small downward push below
        // makes this a landing that would normally launch.
        var p = s.CreatePlayer(new Vector2(0f, 1.55f));
        p.controller!.DefaultParameters.Gravity = 0f;
        p.controller.SetVerticalForce(-1f);
        s.Step(5);
        Assert.True(p.controller.Velocity.Y <= 0f);
        Assert.Null(s.Engine.LastError);
    }

    [Fact]
    public void ACharacterMovingUpThroughTheFanIsNotLaunchedAgain()
    {
        var s = new PlayerScene();
        Spring(s);
        var p = s.CreatePlayer(new Vector2(0f, 1.5f));
        p.controller!.SetVerticalForce(3f);
        s.Step(1);
        // After one step gravity has taken a little off the 3; a launch would have raised it.
        Assert.True(p.controller.Velocity.Y < 3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void FewerThanTwoRaysAreRaisedToTwoAndStillLaunch(int rays)
    {
        var s = new PlayerScene();
        s.Floor(-20, 20);
        var spring = Spring(s, 5f, rays);
        // The count is already corrected before any step has run.
        Assert.Equal(2, spring.NumberOfRays);
        // Off centre by 0.3, the player still has to be found with just two rays.
        var p = s.CreatePlayer(new Vector2(0.3f, 3f));
        Assert.True(s.Runner.StepUntil(() => p.controller!.Velocity.Y > 5f, 120));
    }

    [Fact]
    public void TheAutoRotationTurns100DegreesASecondAboutXAndStopsWithTime()
    {
        var s = new PlayerScene(0.02f);
        var o = s.Engine.CreateObject("Spinner");
        o.AddComponent<AutoRotate>();
        s.StepSeconds(0.5f);
        // 100 degrees a second for half a second is 50.
        Assert.Equal(50f, o.Transform.EulerAngles.X, 1);
        // With the time scale at 0 the steps still run but no game time passes, so the rotation
        // must stay exactly equal.
        s.Engine.Time.TimeScale = 0f;
        var before = o.Transform.Rotation;
        s.StepSeconds(1f);
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Theory]
    [InlineData(typeof(ParticleLIfe), 3f)]
    [InlineData(typeof(AutoDestroy), 0.5f)]
    public void TimedRemovalTakesTheObjectAwayAtItsTime(Type type, float seconds)
    {
        var s = new PlayerScene(0.02f);
        var o = s.Engine.CreateObject("Effect");
        o.AddComponent(type);
        // Stops 0.05 seconds short of the removal; the next 0.1 seconds carry it the same amount
        // past.
        s.StepSeconds(seconds - 0.05f);
        Assert.False(o.IsDestroyed);
        s.StepSeconds(0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void AParticleLifeOfZeroGoesOnTheNextFrame()
    {
        var s = new PlayerScene(0.02f);
        var o = s.Engine.CreateObject("Effect");
        // The zero is assigned inside the batch, so it is in place before the component's first
        // frame.
        s.Engine.BeginBatch();
        o.AddComponent<ParticleLIfe>().timeLife = 0f;
        s.Engine.EndBatch();
        s.Step(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void TheGravityPlatformSinksOnceThePlayerTouchesItAndIsSwitchedOffFarBelow()
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        var template = s.Engine.Resources.Load<Template>("World1/Map1_31")!;
        var platform = s.Engine.Instantiate(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var enemy = s.Body(new Vector2(0f, 2.5f + 0.475f));
        enemy.Layer = Layers.Enemies;
        s.Step(30);
        // Thirty steps under an enemy leave the platform exactly at its height.
        Assert.Equal(2f, platform.Transform.Position.Y);
        var p = s.CreatePlayer(new Vector2(0.5f, 2.5f + 0.48f));
        s.Step(30);
        Assert.True(platform.Transform.Position.Y < 2f);
        // The player began at 2.98, so falling below 2.9 shows it sank along and was not left in
        // the air.
        Assert.True(p.Transform.Position.Y < 2.9f, "the rider goes down with it");
        s.StepSeconds(8f);
        Assert.False(platform.ActiveSelf);
    }

    [Fact]
    public void ACrumblingBlockShowsItsTwoCrackedLooksThenGoesAndIgnoresOtherTags()
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        var template = s.Engine.Resources.Load<Template>("World1/Map1_24")!;
        var block = s.Engine.Instantiate(template, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var stand = block.GetComponent<StandBlock>()!;
        var renderer = block.GetComponent<SpriteRenderer>()!;
        var enemy = s.Body(new Vector2(0f, 0.5f + 0.475f));
        enemy.Layer = Layers.Enemies;
        s.StepSeconds(2f);
        // Two seconds under an enemy leave the block with its whole look.
        Assert.Same(stand.frame[0], renderer.Sprite);
        // Takes the enemy off the block to make room for the player at the same spot.
        enemy.SetActive(false);

        s.CreatePlayer(new Vector2(0f, 0.5f + 0.48f));
        // The same time passes before each change: the looks change at t and 2t, and the block
        // goes at 3t. The extra 0.05 in the first wait carries over, so every check falls just
        // after its change.
        float t = stand._timeToBreak;
        s.StepSeconds(t + 0.05f);
        Assert.Same(stand.frame[1], renderer.Sprite);
        s.StepSeconds(t);
        Assert.Same(stand.frame[2], renderer.Sprite);
        Assert.True(block.ActiveSelf);
        s.StepSeconds(t);
        Assert.False(block.ActiveSelf);
    }
}
