/*
 * Checks the list that SpriteDrawList.Build makes from an engine's sprite renderers and a view
 * rectangle: which sprites are left out, in what order the rest come, and what texture, source
 * rectangle, size and tint they carry. A test fills a fresh engine, calls Build and reads Items; a
 * later change to a renderer is looked for after another Build. AddSprite codes the first letter
 * of a name into the source column, and Names turns it back. The allocation tests run Build at
 * least once before they read the thread's allocation counter.
 */
using System.Numerics;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Desktop;

public class SpriteDrawListTests
{
    private static readonly Texture Tiles = new("tiles.png", 64, 64);

    private static Engine NewEngine() => new(new EngineOptions { LogToConsole = false });

    /// <summary>
    /// With the default 16 pixels per unit a 16 × 16 sprite is one unit square, centred on its
    /// position. The name has to start with a lowercase letter: 'a' gives column 0 and 'z' column
    /// 25, so the 16 pixels still end inside the 64 wide texture.
    /// </summary>
    private static SpriteRenderer AddSprite(Engine engine, string name, Vector3 position, int order = 0, float ppu = 16f)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // The source column tells the sprites apart in the draw list.
        r.Sprite = new Sprite(name, Tiles, name[0] - 'a', 0, 16, 16, new Vector2(0.5f, 0.5f), ppu);
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void ALargeLevelDrawsOnlyWhatTheCameraSees()
    {
        var engine = NewEngine();
        // 300 × 20 = 6,000 one-unit tiles with centres at whole units.
        for (int x = 0; x < 300; x++)
        {
            for (int y = 0; y < 20; y++)
            {
                AddSprite(engine, "t", new Vector3(x, y, 0));
            }
        }
        var list = new SpriteDrawList();
        // 16 × 9 units around (100, 10): the tiles x 92..108 and y 5..15 touch it (edges count).
        list.Build(engine.Rendering, WorldRect.Around(new Vector2(100f, 10f), 8f, 4.5f));
        Assert.Equal(6000, list.Considered);
        // The view spans y 5.5 to 14.5, so rows 5 and 15 meet it only along an edge; without them
        // there would be 17 × 9 = 153 items instead of 187.
        Assert.Equal(17 * 11, list.Count);
        foreach (var item in list.Items)
        {
            Assert.InRange(item.Position.X, 91.5f, 108.5f);
            Assert.InRange(item.Position.Y, 5f, 15f);
        }
    }

    [Fact]
    public void ASheetDrawnInsteadOfAnotherKeepsTheSpritesRectangles()
    {
        var engine = NewEngine();
        var rock = new Texture("rock.png", 64, 64);
        var other = new Texture("other.png", 16, 16);
        AddSprite(engine, "c", Vector3.Zero);
        var own = engine.CreateObject("own").AddComponent<SpriteRenderer>();
        own.Sprite = new Sprite("own", other, 0, 0, 16, 16, new Vector2(0.5f, 0.5f), 16f);
        var list = new SpriteDrawList();
        var view = WorldRect.Around(Vector2.Zero, 5f, 5f);

        engine.Rendering.DrawInstead(Tiles, rock);
        list.Build(engine.Rendering, view);
        Assert.Equal(2, list.Count);
        Assert.Same(rock, list.Items[0].Texture);
        // Only the texture is exchanged: the source rectangle still comes from the sprite, with
        // column 2 for 'c'.
        Assert.Equal((2f, 0f, 16f, 16f), (list.Items[0].SourceX, list.Items[0].SourceY, list.Items[0].SourceWidth, list.Items[0].SourceHeight));
        Assert.Same(other, list.Items[1].Texture);

        engine.Rendering.StopDrawingInstead(Tiles);
        list.Build(engine.Rendering, view);
        Assert.Same(Tiles, list.Items[0].Texture);
    }

    [Fact]
    public void ASortingOrderChangedInPlayIsSortedInWithoutAllocating()
    {
        var engine = NewEngine();
        var renderers = new List<SpriteRenderer>();
        for (int i = 0; i < 200; i++)
        {
            // The 20 × 10 grid lies wholly inside the view, so culling plays no part and the
            // orders decide what comes last.
            renderers.Add(AddSprite(engine, "t", new Vector3(i % 20, i / 20, 0), order: i % 3));
        }
        var list = new SpriteDrawList();
        var view = WorldRect.Around(new Vector2(10f, 5f), 12f, 7f);
        list.Build(engine.Rendering, view);
        // An enemy that is hit is drawn in front: its order changes, and the list is sorted again.
        renderers[5].SortingOrder = 10;
        // This build sorts once after a changed order, so that room needed for sorting is made
        // before the counter is read.
        list.Build(engine.Rendering, view);
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderers[5].SortingOrder = 0;
        list.Build(engine.Rendering, view);
        renderers[7].SortingOrder = 10;
        list.Build(engine.Rendering, view);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The one in front is drawn last.
        Assert.Equal(new Vector2(7f, 0f), list.Items[^1].Position);
    }

    [Fact]
    public void AStillFrameBuildsWithoutAllocating()
    {
        var engine = NewEngine();
        for (int i = 0; i < 2000; i++)
        {
            AddSprite(engine, "t", new Vector3(i % 100, i / 100, 0), order: i % 3);
        }
        var list = new SpriteDrawList();
        var view = WorldRect.Around(new Vector2(20f, 10f), 12f, 7f);
        list.Build(engine.Rendering, view);
        list.Build(engine.Rendering, view);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // The view moves one unit per pass, so different sprites come in and go out, yet 25
            // columns × 15 rows = 375 are in view each time.
            list.Build(engine.Rendering, WorldRect.Around(new Vector2(20f + i, 10f), 12f, 7f));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void HigherSortingOrderDrawsLaterAndTiesKeepJoinOrder()
    {
        var engine = NewEngine();
        AddSprite(engine, "a", Vector3.Zero, order: 5);
        AddSprite(engine, "b", Vector3.Zero, order: 0);
        AddSprite(engine, "c", Vector3.Zero, order: 5);
        var d = AddSprite(engine, "d", Vector3.Zero, order: 1);
        var list = new SpriteDrawList();
        var view = WorldRect.Around(Vector2.Zero, 5f, 5f);
        list.Build(engine.Rendering, view);
        // All four share one position, so only order and joining count: b has 0, d has 1, and a
        // and c tie at 5, where a comes first because it joined first. A sort that is not stable
        // could swap them.
        Assert.Equal("b d a c", Names(list));
        // A changed order takes effect in the next build without any renderer joining or leaving.
        d.SortingOrder = 9;
        list.Build(engine.Rendering, view);
        Assert.Equal("b a c d", Names(list));
    }

    [Fact]
    public void MovedHiddenAndFlippedSpritesAreSeenInTheNextBuild()
    {
        var engine = NewEngine();
        // The same renderer runs through the steps below, and they build on each other: the flip
        // is still set when the scale turns negative.
        var r = AddSprite(engine, "p", new Vector3(50f, 0f, 0f));
        var list = new SpriteDrawList();
        var view = WorldRect.Around(Vector2.Zero, 5f, 5f);
        list.Build(engine.Rendering, view);
        Assert.Equal(0, list.Count);

        r.Transform.Position = new Vector3(1f, 2f, 0f);
        list.Build(engine.Rendering, view);
        Assert.Equal(1, list.Count);
        Assert.Equal(new Vector2(1f, 2f), list.Items[0].Position);
        Assert.Equal(16f, list.Items[0].SourceWidth);

        r.FlipX = true;
        list.Build(engine.Rendering, view);
        Assert.Equal(-16f, list.Items[0].SourceWidth);

        // A negative scale mirrors like a flip; both together cancel out.
        r.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        list.Build(engine.Rendering, view);
        Assert.Equal(16f, list.Items[0].SourceWidth);

        r.GameObject.SetActive(false);
        list.Build(engine.Rendering, view);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void TurnedSpritesNearTheEdgeAreNotCulledAndCarryTheirTint()
    {
        var engine = NewEngine();
        // A 4-unit-long sprite pivoted at its centre, 1.5 units outside the view: turned upright,
        // its end reaches into the view.
        var o = engine.CreateObject("bar");
        o.Transform.Position = new Vector3(6.5f, 0f, 0f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("bar", Tiles, 0, 0, 64, 16, new Vector2(0.5f, 0.5f), 16f);
        r.Color = new Color(1f, 0f, 0f, 0.5f);
        // Turned by 30 degrees, the left end of the centre line lies at 6.5 - 2 × cos 30° ≈ 4.77,
        // inside the view's right edge at 5, although the pivot is outside.
        o.Transform.EulerAngles = new Vector3(0f, 0f, 30f);
        var list = new SpriteDrawList();
        list.Build(engine.Rendering, WorldRect.Around(Vector2.Zero, 5f, 5f));
        Assert.Equal(1, list.Count);
        Assert.Equal(30f, list.Items[0].Rotation, 3);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), list.Items[0].Tint);
        // Size is the unturned size in world units, 64 / 16 = 4 by 16 / 16 = 1; the rotation is
        // carried separately.
        Assert.Equal(new Vector2(4f, 1f), list.Items[0].Size);
    }

    /// <summary>
    /// Undoes the coding of AddSprite: column 0 becomes a, column 3 becomes d.
    /// </summary>
    private static string Names(SpriteDrawList list)
    {
        var names = new List<string>();
        foreach (var item in list.Items)
        {
            names.Add(((char)('a' + (int)item.SourceX)).ToString());
        }
        return string.Join(' ', names);
    }

    [Fact]
    public void MoreSpritesComingIntoViewThanEverBeforeNeedNoRoomMadeInPlay()
    {
        var engine = NewEngine();
        for (int i = 0; i < 1000; i++)
        {
            AddSprite(engine, "t", new Vector3(i % 100, i / 100, 0));
        }
        var list = new SpriteDrawList();
        // The view from x -55 to -45 misses the sprites, which start at 0. Room for all 1000 must
        // still be made by the end of this build, since the next one lists them all and may
        // allocate nothing.
        list.Build(engine.Rendering, WorldRect.Around(new Vector2(-50f, 5f), 5f, 5f));
        Assert.Equal(0, list.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(engine.Rendering, WorldRect.Around(new Vector2(50f, 5f), 60f, 10f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1000, list.Count);
        Assert.Equal(0, allocated);

        // A spawn in play (a shot, a puff) joins the renderers: the list takes it in without growing.
        AddSprite(engine, "t", new Vector3(50f, 5f, 0));
        // AddSprite allocates, so the counter is read afresh after it and only the build is
        // measured.
        before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(engine.Rendering, WorldRect.Around(new Vector2(50f, 5f), 60f, 10f));
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1001, list.Count);
        Assert.Equal(0, allocated);
    }
}
