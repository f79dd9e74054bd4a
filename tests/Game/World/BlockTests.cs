/*
 * Pushes a head up against a block built in code and checks what the block gives, how many hits it
 * has left, how it looks and whether it breaks. Build makes the scene and the block, with
 * templates whose ShownItem and ShownEffect report to the shared Rig on waking. Touch then raises
 * bodies into the strip under the block and drops them again; tests that need finer timing move a
 * body themselves. Coins are read from the static GameManager._gotCoin, which is expected to be
 * zero after Build unless a test sets it.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using static MarblePeakRun.Game.World.Block;

namespace MarblePeakRun.Tests.Game.World;

public class BlockTests
{
    private const float BlockY = 3f;

    // Just under the block: the top of a 0.95-high box at y = 2 is 0.025 into the block's touch strip.
    private const float HeadY = 2f;

    /// <summary>
    /// Player and Enemy both carry a controller and differ in layer; NoController is on the
    /// player's layer but has none, which shows that the layer alone is not enough to hit a block.
    /// </summary>
    public enum Who
    {
        Player,
        Enemy,
        NoController,
    }

    /// <summary>Counts a break effect when it comes into play (the level builds a few in reserve, out of play).</summary>
    private sealed class ShownEffect : Behaviour
    {
        public Rig? Rig;

        protected override void Awake()
        {
            Rig!.Effects++;
            Rig.Items.Add(GameObject);
        }
    }

    /// <summary>Counts an item when it comes into play (the level builds the items a block gives ahead, out of play).</summary>
    private sealed class ShownItem : Behaviour
    {
        /// <summary>
        /// Set by the template just after the component is added, hence nullable; it has to be
        /// there before Awake runs.
        /// </summary>
        public Rig? Rig;

        /// <summary>
        /// Runs again when a pooled item is handed out once more, so the same object can stand in
        /// Items twice. The reuse test counts on that.
        /// </summary>
        protected override void Awake()
        {
            Rig!.ItemsMade++;
            Rig.Items.Add(GameObject);
        }
    }

    private sealed class Rig
    {
        public required PlayerScene Scene { get; init; }

        public required Block Block { get; init; }

        public int ItemsMade { get; set; }

        public int Effects { get; set; }

        /// <summary>
        /// Holds items and break effects alike, in the order they came into play, so Single also
        /// proves that nothing else appeared.
        /// </summary>
        public List<SceneObject> Items { get; } = new();

        /// <summary>
        /// The two sprites have the same picture and size; tests tell them apart by reference.
        /// </summary>
        public Sprite Normal { get; } = new("normal", new Texture("b.png", 16, 16), 0, 0, 16, 16, new Vector2(0.5f), 16);

        public Sprite Used { get; } = new("used", new Texture("b.png", 16, 16), 0, 0, 16, 16, new Vector2(0.5f), 16);
    }

    private static Rig Build(BLOCK_TYPE type, ITEM_GENERATE_TYPE item, int hits, float delta = 1f)
    {
        var s = new PlayerScene();
        var e = s.Engine;
        // The template code captures this variable, not its value, so it may start as null as long
        // as the Rig is assigned before the templates are made.
        Rig rig = null!;
        Template ItemTemplate(string name) => Template.FromCode(name, o =>
        {
            o.Layer = Layers.Items;
            var box = o.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            o.AddComponent<ShownItem>().Rig = rig;
        });
        e.BeginBatch();
        var obj = e.CreateObject("Block");
        obj.Layer = Layers.Platforms;
        obj.Transform.Position = new Vector3(0f, BlockY, 0f);
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Animator>().AddParameter("Off", AnimatorParameterType.Bool);
        obj.AddComponent<BoxCollider2D>();
        // Made with new rather than by type, so that its fields are filled before it joins the
        // object.
        var block = new Block
        {
            currentBlockType = type,
            currentItemGenerateType = item,
            NumberOfAllowedHits = hits,
            delta = delta,
        };
        var strip = e.CreateObject("HitArea", obj.Transform);
        // With the block at y = 3 the strip spans 2.4 to 2.6. A body at HeadY has its top at 2 +
        // 0.475 = 2.475, which overlaps the strip by 0.075.
        strip.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var sb = strip.AddComponent<BoxCollider2D>();
        sb.Size = new Vector2(0.9f, 0.2f);
        sb.IsTrigger = true;
        strip.AddComponent<TriggerRelay>();
        rig = new Rig { Scene = s, Block = block };
        block.itemGenerate = [ItemTemplate("Coin"), ItemTemplate("Star"), ItemTemplate("Mushroom"), ItemTemplate("Flower")];
        block.effectGenerateArr = [Template.FromCode("Break", o => o.AddComponent<ShownEffect>().Rig = rig), null, null];
        block.blockSprite = [rig.Normal];
        block.blockSpriteOff = [rig.Used];
        // The block goes on last, when its sprites, templates, animator and strip are in place for
        // its start-up to find.
        obj.AddComponent(block);
        e.EndBatch();
        // Lets the block start before a test touches it or reads its state.
        s.Step(2);
        return rig;
    }

    private static SceneObject Body(PlayerScene s, string name, Vector2 at, int layer, bool controller)
    {
        var e = s.Engine;
        e.BeginBatch();
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.75f, 0.95f);
        if (controller)
        {
            // Present but still: a block only asks whether the toucher has a controller.
            o.AddComponent<CharacterController2D>().Enabled = false;
        }
        e.EndBatch();
        return o;
    }

    /// <summary>A head comes up into the block's strip and, a physics step later, drops away as after a jump.</summary>
    private static void Touch(Rig rig, Who who, bool playerBelow, float dx = 0f)
    {
        var s = rig.Scene;
        var bodies = new List<SceneObject>();
        switch (who)
        {
            case Who.Player:
                bodies.Add(Body(s, "Player", new Vector2(dx, HeadY), Layers.Player, controller: true));
                break;
            case Who.NoController:
                bodies.Add(Body(s, "Crate", new Vector2(dx, HeadY), Layers.Player, controller: false));
                break;
            default:
                if (playerBelow)
                {
                    // This player is only there to stand below. Having no controller it cannot hit
                    // the block itself, so a hit that counts is the walker's.
                    bodies.Add(Body(s, "Player", new Vector2(0f, HeadY), Layers.Player, controller: false));
                }
                bodies.Add(Body(s, "Walker", new Vector2(dx, HeadY), Layers.Enemies, controller: true));
                break;
        }
        // Three frames, not one, because a physics step does not fall on every frame and the
        // overlap is only noticed in one.
        s.Step(3);
        foreach (var b in bodies)
        {
            // One unit down puts the top of the head at 1.475, well clear of the strip, so the
            // touch ends and a later one counts as new.
            b.Transform.Position -= new Vector3(0f, 1f, 0f);
        }
        s.Step(1);
    }

    /// <summary>
    /// An empty bonus block does not spend a hit, and a destroyable block breaks only when it has
    /// nothing to give and a hit left, its count staying at 1. With a mushroom the same block
    /// spends the hit and stays whole. The last two rows show that the sideways limit is inclusive:
    /// 0.4 off is refused with a delta of 0.2 and accepted with 0.4.
    /// </summary>
    [Theory]
    // type, item, allowed hits, who touches, player below, dx, delta -> hits left, coins, items made, "Off", broken
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3, Who.Player, true, 0f, 1f, 2, 1, 1, false, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 1, Who.Player, true, 0f, 1f, 0, 1, 1, true, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 0, Who.Player, true, 0f, 1f, 0, 0, 0, true, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.NONE, 3, Who.Player, true, 0f, 1f, 3, 0, 0, false, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.MUSHROOM, 1, Who.Player, true, 0f, 1f, 0, 0, 1, true, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.STAR, 2, Who.Player, true, 0f, 1f, 1, 0, 1, false, false)]
    // A negative count is never used up; the used look shows from the start all the same.
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, -1, Who.Player, true, 0f, 1f, -2, 1, 1, true, false)]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.NONE, 1, Who.Player, true, 0f, 1f, 1, 0, 0, false, true)]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.MUSHROOM, 1, Who.Player, true, 0f, 1f, 0, 0, 1, false, false)]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.COIN, 2, Who.Player, true, 0f, 1f, 1, 1, 1, false, false)]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.NONE, 0, Who.Player, true, 0f, 1f, 0, 0, 0, false, false)]
    // Walkers and mushrooms carry a controller: they hit the block while the player is under it.
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3, Who.Enemy, true, 0.3f, 1f, 2, 1, 1, false, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3, Who.Enemy, false, 0.3f, 1f, 3, 0, 0, false, false)]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.NONE, 1, Who.Enemy, false, 0f, 1f, 1, 0, 0, false, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3, Who.NoController, true, 0f, 1f, 3, 0, 0, false, false)]
    // Farther off sideways than delta.
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3, Who.Player, true, 0.4f, 0.2f, 3, 0, 0, false, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3, Who.Player, true, 0.4f, 0.4f, 2, 1, 1, false, false)]
    public void ATouchAnswersByTypeItemHitsLeftAndWhoTouchesFromWhere(
        BLOCK_TYPE type, ITEM_GENERATE_TYPE item, int hits, Who who, bool playerBelow, float dx, float delta,
        int hitsLeft, int coins, int itemsMade, bool off, bool broken)
    {
        var rig = Build(type, item, hits, delta);
        var block = rig.Block;
        Touch(rig, who, playerBelow, dx);
        // Longer than the 0.15 seconds a broken block stays around, so whether it is destroyed is
        // settled by the time it is read.
        rig.Scene.StepSeconds(0.3f);

        Assert.Equal(hitsLeft, block.numberOfHitsLeft);
        Assert.Equal(coins, GameManager._gotCoin);
        Assert.Equal(itemsMade, rig.ItemsMade);
        Assert.Equal(broken, block.GameObject.IsDestroyed);
        Assert.Equal(broken ? 1 : 0, rig.Effects);
        if (type == BLOCK_TYPE.BONUS_BLOCK)
        {
            // The off column is checked for bonus blocks only. A destroyable block is judged by
            // its sprite, and a broken one by neither, as it is gone.
            Assert.Equal(off, block.GetComponent<Animator>()!.GetBool("Off"));
        }
        else if (!broken)
        {
            // A destroyable block that gave something shows its used look; one that did nothing keeps its own.
            var expected = itemsMade > 0 ? rig.Used : rig.Normal;
            Assert.Same(expected, block.GetComponent<SpriteRenderer>()!.Sprite);
        }
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void ACoinFromABlockStopsAtTheLargestBalance(int before, int after)
    {
        var rig = Build(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3);
        // Set after Build, so that nothing in the scene's start-up can change the balance before
        // the hit.
        GameManager._gotCoin = before;
        Touch(rig, Who.Player, playerBelow: true);
        rig.Scene.StepSeconds(0.3f);
        // The hit is spent, 3 to 2, even when the balance has no room for the coin.
        Assert.Equal(2, rig.Block.numberOfHitsLeft);
        Assert.Equal(after, GameManager._gotCoin);
    }

    [Fact]
    public void ACoinBlockGivesThreeCoinsThenShowsOffAndIgnoresAFourthHit()
    {
        var rig = Build(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3);
        var s = rig.Scene;
        // One body is moved up and down by hand, since each call of Touch would add another.
        var player = Body(s, "Player", new Vector2(0f, HeadY), Layers.Player, controller: true);
        // Each round starts with the head in the strip, lets the hit happen, then keeps the head
        // away for 0.3 seconds before raising it for the next.
        for (int hit = 1; hit <= 4; hit++)
        {
            s.Step(3);
            player.Transform.Position = new Vector3(0f, 0f, 0f);
            s.StepSeconds(0.3f);
            player.Transform.Position = new Vector3(0f, HeadY, 0f);
        }
        // The loop leaves the head raised, so these frames make a fifth touch, and the total must
        // still be 3.
        s.Step(3);
        Assert.Equal(3, GameManager._gotCoin);
        Assert.Equal(0, rig.Block.numberOfHitsLeft);
        Assert.True(rig.Block.GetComponent<Animator>()!.GetBool("Off"));
    }

    [Fact]
    public void ACoinFromABlockBouncesFourUpStaysUntouchableAndIsGoneAfter055Seconds()
    {
        var rig = Build(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3);
        Touch(rig, Who.Player, true);
        var coin = rig.Items.Single();
        Assert.False(coin.GetComponent<Collider2D>()!.Enabled);
        float top = 0f;
        for (int i = 0; i < 25; i++)
        {
            rig.Scene.Step();
            // The height counts only while the coin is in play; where it lies in the pool is not
            // part of the bounce.
            if (coin.ActiveInHierarchy)
            {
                top = MathF.Max(top, coin.Transform.Position.Y);
                Assert.False(coin.GetComponent<Collider2D>()!.Enabled);
            }
        }
        // Compared to one decimal, because the peak can fall between two frames and the highest
        // sampled height then lies a little under 7.
        Assert.Equal(BlockY + 4f, top, 1);
        rig.Scene.StepSeconds(0.2f);
        // Gone from play: back in the coins' pool for the next hit.
        Assert.False(coin.ActiveInHierarchy);
        // Being switched off is not enough: the coin must also have left the engine's list of
        // objects.
        Assert.DoesNotContain(coin, rig.Scene.Engine.Objects);
    }

    [Fact]
    public void ACoinReusedWhileTheFirstOnesBounceAndRemovalStillWaitFliesAndGoesLikeANewOne()
    {
        // What a coin does from the hit on, frame by frame: where it is, and whether it is in play.
        static List<(float Y, bool Shown)> Flight(Rig rig, SceneObject coin)
        {
            var seen = new List<(float, bool)>();
            for (int i = 0; i < 50; i++)
            {
                // Recorded before the step, so the first entry is the state Touch left behind, in
                // both runs.
                seen.Add((coin.Transform.Position.Y, coin.ActiveInHierarchy));
                rig.Scene.Step();
            }
            return seen;
        }

        var fresh = Build(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3);
        Touch(fresh, Who.Player, true);
        var expected = Flight(fresh, fresh.Items.Single());
        // The reference must contain the coin's disappearance, or the comparison would say nothing
        // about when a reused coin goes.
        Assert.Contains(expected, f => !f.Shown);

        var rig = Build(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.COIN, 3);
        Touch(rig, Who.Player, true);
        var first = rig.Items.Single();
        // Gone early (its bounce and its timed removal still running) and handed out again by the next hit.
        // (Twelve frames from hit to hit keep the physics steps on the same frames as in the fresh run.)
        rig.Scene.Engine.Destroy(first);
        // The first Touch took 4 frames, 3 raised and 1 lowered; these 8 make up the twelve.
        rig.Scene.Step(8);
        Touch(rig, Who.Player, true);
        // Two entries but one object: the second hit handed out the coin from the pool instead of
        // making another.
        Assert.Equal(2, rig.Items.Count);
        Assert.Same(first, rig.Items[1]);
        // Heights are compared exactly, frame by frame, so a bounce or removal left over from the
        // coin's first use would show as a difference.
        Assert.Equal(expected, Flight(rig, rig.Items[1]));
    }

    [Theory]
    [InlineData(ITEM_GENERATE_TYPE.MUSHROOM, 0.05f)]
    [InlineData(ITEM_GENERATE_TYPE.FLOWER, 0.15f)]
    [InlineData(ITEM_GENERATE_TYPE.STAR, 0.15f)]
    public void APowerUpRisesToTheTopWithItsColliderOffUntilItArrives(ITEM_GENERATE_TYPE item, float time)
    {
        var rig = Build(BLOCK_TYPE.BONUS_BLOCK, item, 1);
        var head = rig.Scene.Body(new Vector2(0f, HeadY));
        // Stops on the frame the item appears. Touch would run on for some frames, and a mushroom
        // that rises in 0.05 seconds might then have arrived before its collider is checked.
        Assert.True(rig.Scene.Runner.StepUntil(() => rig.Items.Count > 0, 5), "nothing came out of the block within 5 frames");
        head.Transform.Position -= new Vector3(0f, 1f, 0f);
        var made = rig.Items.Single();
        var collider = made.GetComponent<Collider2D>()!;
        Assert.False(collider.Enabled);
        // The extra 0.05 seconds leaves room for the frame on which the rise ends.
        rig.Scene.StepSeconds(time + 0.05f);
        Assert.True(collider.Enabled);
        Assert.Equal(BlockY + 1f, made.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The first two rows differ only in the item: the same hit breaks the empty block and kills,
    /// while the one with a mushroom stays whole and the enemy lives.
    /// </summary>
    [Theory]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.NONE, true)]
    [InlineData(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.MUSHROOM, false)]
    [InlineData(BLOCK_TYPE.BONUS_BLOCK, ITEM_GENERATE_TYPE.NONE, false)]
    public void AnEnemyStandingOnABlockDiesOnlyWhenTheBlockBreaks(BLOCK_TYPE type, ITEM_GENERATE_TYPE item, bool dies)
    {
        var rig = Build(type, item, 1);
        // A box 0.8 high centred at 3.9 has its lower edge at 3.5, half a unit above the block's
        // centre.
        var enemy = rig.Scene.Hazard(new Vector2(0f, BlockY + 0.9f), layer: Layers.Enemies);
        rig.Scene.Step(2);
        Touch(rig, Who.Player, true);
        // A killed enemy is switched off rather than destroyed, so its object can still be asked.
        Assert.Equal(dies, !enemy.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABrokenBlockVanishes015SecondsLaterAndItsEffectAppears25UnitsAbove()
    {
        var rig = Build(BLOCK_TYPE.DESTROYABLE_BLOCK, ITEM_GENERATE_TYPE.NONE, 1);
        var s = rig.Scene;
        // The head stays in the strip here, because the test waits for the exact frame of the
        // effect and Touch would step past it.
        Body(s, "Player", new Vector2(0f, HeadY), Layers.Player, controller: true);
        Assert.True(s.Runner.StepUntil(() => rig.Effects > 0, 10), "the block showed no break effect within 10 frames");
        var effect = rig.Items.Single();
        Assert.Equal(BlockY + 2.5f, effect.Transform.Position.Y);
        // The block is hidden as soon as the effect shows, while its object lives on until the
        // delay is over.
        Assert.False(rig.Block.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(rig.Block.GameObject.IsDestroyed);
        s.StepSeconds(0.2f);
        Assert.True(rig.Block.GameObject.IsDestroyed);
    }
}
