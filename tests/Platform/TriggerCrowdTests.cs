/*
 * Stacks overlapping boxes and checks how many contacts the physics keeps once a per-cell or
 * per-trigger bound applies. Each test puts a Counter on the object under study, advances the
 * engine with a HeadlessRunner and compares the recorded entries with the expected number. The
 * last test spreads its triggers out to show that the bound depends on crowding and not on the
 * total.
 */
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Triggers stacked on one cell take part in contacts only up to the per-cell bound.</summary>
public class TriggerCrowdTests
{
    /// <summary>
    /// Keeps a list and not a set, so a second enter for the same object would raise the count and
    /// fail the tests.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Entered = new();

        protected override void OnTriggerEnter2D(Collider2D other) => Entered.Add(other.GameObject.Name);
    }

    // (triggers stacked on the player's cell, triggers the player touches, trigger pairs among them)
    [Theory]
    [InlineData(5, 5, 10)]
    [InlineData(Physics2D.MaxTriggersPerCell, Physics2D.MaxTriggersPerCell, Physics2D.MaxTriggersPerCell * (Physics2D.MaxTriggersPerCell - 1) / 2)]
    [InlineData(1000, Physics2D.MaxTriggersPerCell, Physics2D.MaxTriggersPerCell * (Physics2D.MaxTriggersPerCell - 1) / 2)]
    public void AStackOfTriggersOnOneCellIsBounded(int stacked, int touched, int pairs)
    {
        var engine = PhysicsWorld.NewEngine();
        var runner = new HeadlessRunner(engine);
        var player = PhysicsWorld.Box(engine, "Player", 3f, 1f, layer: Layers.Player);
        var seen = player.GameObject.AddComponent<Counter>();
        for (int i = 0; i < stacked; i++)
        {
            PhysicsWorld.Box(engine, "Coin" + i, 3f, 1f, layer: Layers.Items, trigger: true);
        }

        runner.Step(3);

        Assert.Equal(touched, seen.Entered.Count);
        // The coins also touch one another, so the total is the player's contacts plus n(n - 1) /
        // 2 pairs: with 5 coins, 5 + 10 = 15.
        Assert.Equal(touched + pairs, engine.Physics.ContactCount);
        // The bound is inclusive: a stack of exactly MaxTriggersPerCell must log nothing, while a
        // larger one must name the crowded cell.
        Assert.Equal(stacked > Physics2D.MaxTriggersPerCell, engine.Log.Contains("triggers in the cell at (3, 1)"));
    }

    // (solid boxes stacked under one trigger, contacts the trigger has)
    [Theory]
    [InlineData(10, 10)]
    [InlineData(1000, Physics2D.MaxContactsPerTrigger)]
    public void ATriggerOverAStackOfBoxesFindsABoundedNumberOfThem(int stacked, int contacts)
    {
        var engine = PhysicsWorld.NewEngine();
        var runner = new HeadlessRunner(engine);
        var coin = PhysicsWorld.Box(engine, "Coin", 2f, 2f, layer: Layers.Items, trigger: true);
        var seen = coin.GameObject.AddComponent<Counter>();
        for (int i = 0; i < stacked; i++)
        {
            PhysicsWorld.Box(engine, "Ground" + i, 2f, 2f);
        }

        runner.Step(3);

        Assert.Equal(contacts, seen.Entered.Count);
        // Equal totals show that the solid boxes, though they overlap one another, add no contacts
        // of their own to the count.
        Assert.Equal(contacts, engine.Physics.ContactCount);
    }

    [Fact]
    public void AWaitingTriggerJoinsWhenOneOfTheFirstIsGone()
    {
        var engine = PhysicsWorld.NewEngine();
        var runner = new HeadlessRunner(engine);
        var player = PhysicsWorld.Box(engine, "Player", 0f, 0f, layer: Layers.Player);
        var seen = player.GameObject.AddComponent<Counter>();
        var coins = Enumerable.Range(0, Physics2D.MaxTriggersPerCell + 1).Select(i => PhysicsWorld.Box(engine, "Coin" + i, 0f, 0f, layer: Layers.Items, trigger: true)).ToList();
        runner.Step(3);
        // One coin more than the bound is stacked, so exactly one name is missing; Single fails on
        // none or several.
        string waiting = Assert.Single(coins.Select(c => c.GameObject.Name).Except(seen.Entered));

        engine.Destroy(engine.Find(seen.Entered[0])!);
        runner.Step(3);

        Assert.Equal(waiting, seen.Entered[^1]);
        // The coins that stayed must not enter again: the total is the first MaxTriggersPerCell
        // entries plus the one that took the freed place.
        Assert.Equal(Physics2D.MaxTriggersPerCell + 1, seen.Entered.Count);
    }

    [Fact]
    public void TriggersSpreadOverCellsAreNotBounded()
    {
        var engine = PhysicsWorld.NewEngine();
        var runner = new HeadlessRunner(engine);
        var wide = PhysicsWorld.Box(engine, "Wide", 50f, 0f, w: 100f, h: 1f, layer: Layers.Player);
        var seen = wide.GameObject.AddComponent<Counter>();
        for (int i = 0; i < 100; i++)
        {
            // Positions one unit apart and a width of 0.5 leave gaps of 0.5, so the coins touch
            // the wide box but not each other.
            PhysicsWorld.Box(engine, "Coin" + i, i + 0.5f, 0f, w: 0.5f, h: 0.5f, layer: Layers.Items, trigger: true);
        }

        runner.Step(3);

        Assert.Equal(100, seen.Entered.Count);
        Assert.False(engine.Log.Contains("triggers in the cell"));
    }
}
