/*
 * Runs the shipped coin, mushroom, flower and star against a player, an enemy and the terrain.
 * Shipped() places an entry's template in a PlayerScene, the scene is stepped, and the tests read
 * whether the item is still active, what the player or coin count gained, and where a mushroom
 * went. Items are often placed right on the body that should or should not take them, so a few
 * steps are enough.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game.World;

public class PickupTests
{
    // Shipped tile-set entries of world 1.
    private const int CoinEntry = 5;
    private const int MushroomEntry = 25;
    private const int FlowerEntry = 26;
    private const int StarEntry = 27;

    /// <summary>
    /// The index is one less than the gid used in level maps: the coin is entry 5 here and gid 6
    /// there.
    /// </summary>
    private static SceneObject Shipped(PlayerScene s, int index, Vector2 at)
    {
        var template = s.Engine.Resources.Load<Template>($"World1/Map1_{index}")!;
        return s.Engine.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity);
    }

    [Fact]
    public void ACoinCountsOneNotItsPointsAndLeavesItsSparkle()
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        var p = s.StandingPlayer();
        var coin = Shipped(s, CoinEntry, new Vector2(3f, 0.5f));
        // The coin is worth 10 points, so the count of 1 below shows that coins and points are
        // kept apart.
        Assert.Equal(10, coin.GetComponent<Coin>()!.PointsToAdd);
        p.controller!.SetHorizontalForce(0f);
        s.Input.SetKey(MarblePeakRun.Platform.Input.Key.Right, true);
        Assert.True(s.Runner.StepUntil(() => !coin.ActiveSelf, 120), "the coin was not picked up within 120 frames");
        Assert.False(coin.ActiveSelf);
        // A collected coin is switched off but still exists as an object.
        Assert.False(coin.IsDestroyed);
        Assert.Equal(1, GameManager._gotCoin);
        // The level holds a few sparkles in reserve, out of play until a coin needs one.
        Assert.Single(s.Engine.Objects, o => o.Name == "CoinSparkle" && o.ActiveInHierarchy);
        s.StepSeconds(0.5f);
        Assert.DoesNotContain(s.Engine.Objects, o => o.Name == "CoinSparkle" && o.ActiveInHierarchy);
    }

    /// <summary>
    /// The star is the odd one out: it leaves the form at NORMAL and gives the shield, while the
    /// other two change the form and give none.
    /// </summary>
    [Theory]
    [InlineData(MushroomEntry, Player.STATE.MUSHROOM, false)]
    [InlineData(FlowerEntry, Player.STATE.FLOWER, false)]
    [InlineData(StarEntry, Player.STATE.NORMAL, true)]
    public void APowerUpTouchedByThePlayerGivesItsFormOrTheShield(int entry, Player.STATE form, bool shield)
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        var p = s.StandingPlayer();
        var item = Shipped(s, entry, new Vector2(0f, 0.45f));
        s.Step(3);
        Assert.False(item.ActiveSelf);
        Assert.Equal(form, p.currentState);
        Assert.Equal(shield, p.hasShield);
    }

    [Theory]
    [InlineData(CoinEntry)]
    [InlineData(MushroomEntry)]
    [InlineData(FlowerEntry)]
    [InlineData(StarEntry)]
    public void AnEnemyWalkingIntoAPickupTakesNothing(int entry)
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        s.Floor(-10, 10);
        var item = Shipped(s, entry, new Vector2(0f, 0.45f));
        var enemy = s.Body(new Vector2(0f, 0.475f));
        // The body overlaps the item just as a player would; its layer marks it as an enemy.
        enemy.Layer = Layers.Enemies;
        s.Step(5);
        Assert.True(item.ActiveSelf);
        Assert.Equal(0, GameManager._gotCoin);
    }

    [Fact]
    public void AMushroomWalksRightTurnsAtAWallAndFlipsItsSprite()
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        s.Floor(-10, 10);
        s.Block(4.5f, 0.5f);
        var m = Shipped(s, MushroomEntry, new Vector2(0f, 0.5f)).GetComponent<Mushroom>()!;
        s.Step(2);
        Assert.Equal(1f, m.Direction.X);
        Assert.True(s.Runner.StepUntil(() => m.Direction.X < 0f, 240), "the mushroom did not turn at the block within 240 frames");
        Assert.Equal(-1f, m.Direction.X);
        Assert.True(m.Transform.LocalScale.X < 0f);
        // Staying below 4 shows that it turned on the near side of the block centred at 4.5.
        Assert.True(m.Transform.Position.X < 4f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AMushroomWalksOffALedgeUnlessItAvoidsFalling(bool avoidFalling, bool falls)
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        s.Floor(-10, 3);
        var m = Shipped(s, MushroomEntry, new Vector2(0f, 0.5f)).GetComponent<Mushroom>()!;
        m.AvoidFalling = avoidFalling;
        s.StepSeconds(3f);
        Assert.Equal(falls, m.Transform.Position.Y < -1f);
        // Only the mushroom that avoids falling must stay short of the floor's end; the other has
        // to pass it to drop.
        if (!falls)
        {
            Assert.True(m.Transform.Position.X < 3f);
        }
    }
}
