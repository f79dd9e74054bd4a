/*
 * Checks ray casts and overlap queries against axis-aligned boxes in a fresh engine per test. A
 * test places boxes with the shared helpers, asks engine.Physics, and compares the collider,
 * point, normal and distance with values worked out by hand. Several tests query once before they
 * move, resize, disable or re-parent a collider, so the second answer shows that the physics world
 * noticed the change. Others pin down edge cases such as shared edges, origins inside a box,
 * unusable directions, very distant boxes and the absence of allocations.
 */
using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using static MarblePeakRun.Tests.Platform.PhysicsWorld;

namespace MarblePeakRun.Tests.Platform;

public class PhysicsRaycastTests
{
    private static readonly LayerMask Platforms = LayerMask.Of(Layers.Platforms);

    // One unit box centred on the origin: faces at -0.5 and 0.5.
    [Theory]
    [InlineData(-3f, 0f, 1f, 0f, -0.5f, 0f, -1f, 0f, 2.5f)]
    [InlineData(3f, 0.2f, -1f, 0f, 0.5f, 0.2f, 1f, 0f, 2.5f)]
    [InlineData(0.1f, 2f, 0f, -1f, 0.1f, 0.5f, 0f, 1f, 1.5f)]
    [InlineData(-0.3f, -4f, 0f, 1f, -0.3f, -0.5f, 0f, -1f, 3.5f)]
    [InlineData(-2f, -1.5f, 1f, 1f, -0.5f, 0f, -1f, 0f, 2.1213203f)]
    [InlineData(1.2f, 1.5f, -2f, -2f, 0.2f, 0.5f, 0f, 1f, 1.4142135f)]
    public void RayReportsPointNormalAndDistanceOfTheFaceItEnters(float ox, float oy, float dx, float dy, float px, float py, float nx, float ny, float distance)
    {
        var engine = NewEngine();
        var box = Box(engine, "box", 0f, 0f);
        // Directions need not have unit length, yet distances are in world units. From (-2, -1.5)
        // along (1, 1) the ray reaches x = -0.5 after 1.5 on each axis, so the distance is 1.5 *
        // sqrt(2) = 2.1213. From (1.2, 1.5) along (-2, -2) it crosses x = 0.5 at y = 0.8, still
        // above the box, so the face that counts is the top one, crossed later at (0.2, 0.5).
        var hit = engine.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 10f, Platforms);
        Assert.Same(box, hit.Collider);
        Assert.Equal(px, hit.Point.X, 4);
        Assert.Equal(py, hit.Point.Y, 4);
        Assert.Equal(new Vector2(nx, ny), hit.Normal);
        Assert.Equal(distance, hit.Distance, 4);
    }

    [Theory]
    [InlineData(Layers.Platforms, Layers.Platforms, true)]
    [InlineData(Layers.Enemies, Layers.Platforms, false)]
    [InlineData(Layers.Default, Layers.Default, true)]
    [InlineData(Layers.Nothing, Layers.Platforms, false)]
    public void MaskDecidesWhichLayersAreHit(int maskLayer, int boxLayer, bool hits)
    {
        var engine = NewEngine();
        Box(engine, "box", 2f, 0f, layer: boxLayer);
        var hit = engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 5f, LayerMask.Of(maskLayer));
        Assert.Equal(hits, hit.Hit);
        // A hit also converts to bool, and that has to agree with the Hit property.
        Assert.Equal(hits, (bool)hit);
    }

    [Fact]
    public void MissIsAHitWithoutCollider()
    {
        var engine = NewEngine();
        Box(engine, "box", 2f, 0f);
        var hit = engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 5f, Platforms);
        Assert.Null(hit.Collider);
        Assert.False(hit.Hit);
        Assert.False(hit);
    }

    [Theory]
    [InlineData(1.4f, false)]
    [InlineData(1.5f, true)]
    [InlineData(1.6f, true)]
    public void DistanceLimitsTheRay(float distance, bool hits)
    {
        var engine = NewEngine();
        Box(engine, "box", 2f, 0f);
        // The near face of the box is at 2 - 0.5 = 1.5. A ray of exactly that length still hits,
        // so the limit is inclusive.
        Assert.Equal(hits, engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, distance, Platforms).Hit);
    }

    [Fact]
    public void RayStartingInsideABoxPassesItAndHitsTheNextOne()
    {
        var engine = NewEngine();
        Box(engine, "own", 0f, 0f);
        var wall = Box(engine, "wall", 3f, 0f);
        // The origin lies inside "own", which is skipped altogether, its far face included. The
        // wall's near face is at 2.5, so the distance is 2.5 - 0.1 = 2.4.
        var hit = engine.Physics.Raycast(new Vector2(0.1f, 0f), Vector2.UnitX, 10f, Platforms);
        Assert.Same(wall, hit.Collider);
        Assert.Equal(2.4f, hit.Distance, 5);
    }

    // Box [0,1] x [0,1]. Edge origins: heading in hits at 0, along or away does not.
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0f, true, -1f, 0f)]
    [InlineData(1f, 0.5f, -1f, 0f, true, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f, -1f, true, 0f, 1f)]
    [InlineData(0.5f, 0f, 0.3f, 1f, true, 0f, -1f)]
    [InlineData(0f, 0.5f, 0f, 1f, false, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f, -1f, false, 0f, 0f)]
    [InlineData(0f, 0.5f, -1f, 0f, false, 0f, 0f)]
    [InlineData(0f, 0.5f, -1f, 1f, false, 0f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, false, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, true, -1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, false, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, false, 0f, 0f)]
    [InlineData(0f, 0f, -1f, -1f, false, 0f, 0f)]
    public void OriginOnTheEdgeHitsOnlyWhenHeadingIn(float ox, float oy, float dx, float dy, bool hits, float nx, float ny)
    {
        var engine = NewEngine();
        var box = Box(engine, "box", 0.5f, 0.5f);
        var hit = engine.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 2f, Platforms);
        // On a miss the collider is null, which differs from the box, so one comparison covers
        // both outcomes.
        Assert.Equal(hits, hit.Collider == box);
        if (hits)
        {
            // Compared without tolerance: a ray that starts on the face hits at exactly 0, and the
            // reported point is the origin itself.
            Assert.Equal(0f, hit.Distance);
            Assert.Equal(new Vector2(ox, oy), hit.Point);
            Assert.Equal(new Vector2(nx, ny), hit.Normal);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void RayDownTheSeamOfTilesFindsThem(bool left, bool right)
    {
        // Integer-centred tiles, as the level builder places them; the ray runs along x = 0.5.
        var engine = NewEngine();
        if (left)
        {
            Box(engine, "left", 0f, 0f);
        }
        if (right)
        {
            Box(engine, "right", 1f, 0f);
        }
        // x = 0.5 is the right side of one tile and the left side of the other. The ray starts
        // above them and comes down on the top at y = 0.5, after 3 - 0.5 = 2.5. Either tile alone
        // must stop it, or something falling along a seam would drop through the floor.
        var hit = engine.Physics.Raycast(new Vector2(0.5f, 3f), -Vector2.UnitY, 5f, Platforms);
        Assert.True(hit.Hit);
        Assert.Equal(2.5f, hit.Distance);
        Assert.Equal(new Vector2(0f, 1f), hit.Normal);
        Assert.Equal(new Vector2(0.5f, 0.5f), hit.Point);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreNotHitUntilBack()
    {
        var engine = NewEngine();
        var near = Box(engine, "near", 2f, 0f);
        var far = Box(engine, "far", 4f, 0f);
        // Casting first gets both boxes indexed, so the steps below test changes to an existing
        // index and not its first build.
        Assert.Same(near, engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Platforms).Collider);
        near.Enabled = false;
        Assert.Same(far, engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Platforms).Collider);
        far.GameObject.SetActive(false);
        Assert.False(engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Platforms).Hit);
        near.Enabled = true;
        Assert.Same(near, engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Platforms).Collider);
        // Only "near" is counted: "far" still exists, but its object is inactive.
        Assert.Equal(1, engine.Physics.ColliderCount);
    }

    [Fact]
    public void DestroyedObjectIsNoLongerHit()
    {
        var engine = NewEngine();
        var box = Box(engine, "box", 2f, 0f);
        engine.Destroy(box.GameObject);
        // Destroy takes effect at the end of a frame, so the box is gone only after this one.
        engine.Frame(0.02f);
        Assert.False(engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Platforms).Hit);
        Assert.Equal(0, engine.Physics.ColliderCount);
    }

    [Fact]
    public void MovedColliderIsFoundAtItsNewPlaceOnly()
    {
        var engine = NewEngine();
        var box = Box(engine, "box", 2f, 0f);
        // This cast files the box at its first place; the move below then has to take it out of
        // there again.
        Assert.True(engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 5f, Platforms).Hit);
        box.Transform.Position = new Vector3(0f, 7f, 0f);
        Assert.False(engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 5f, Platforms).Hit);
        var up = engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Platforms);
        Assert.Same(box, up.Collider);
        // The box is centred at y = 7, so its lower face is at 6.5.
        Assert.Equal(6.5f, up.Distance);
        // Moving the parent moves the child's box too.
        var parent = engine.CreateObject("parent");
        box.Transform.SetParent(parent.Transform, true);
        // The box was at (0, 7) when it got its parent and now lies at (-30, 7). Its own transform
        // is not touched, so the change has to reach the collider through the parent.
        parent.Transform.Position = new Vector3(-30f, 0f, 0f);
        Assert.False(engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Platforms).Hit);
        Assert.Same(box, engine.Physics.Raycast(new Vector2(-30f, 0f), Vector2.UnitY, 10f, Platforms).Collider);
    }

    [Fact]
    public void ResizedAndOffsetCollidersAreReindexed()
    {
        var engine = NewEngine();
        var box = Box(engine, "box", 0f, 0f);
        // At 9 units wide the box reaches from -4.5 to 4.5. The rays below run at x = 4, which the
        // unit box did not cover, so a stale size would make them miss.
        box.Size = new Vector2(9f, 1f);
        Assert.Equal(0.5f, engine.Physics.Raycast(new Vector2(4f, -1f), Vector2.UnitY, 3f, Platforms).Distance);
        box.Offset = new Vector2(0f, 20f);
        Assert.False(engine.Physics.Raycast(new Vector2(4f, -1f), Vector2.UnitY, 3f, Platforms).Hit);
        // The offset lifts the lower face to 20 - 0.5 = 19.5, which is 20.5 from the origin at y =
        // -1. The ray of length 3 above stops well short of that.
        Assert.Equal(20.5f, engine.Physics.Raycast(new Vector2(4f, -1f), Vector2.UnitY, 30f, Platforms).Distance);
    }

    [Theory]
    [InlineData(2f, 3f, 0f, 1f, 1f, 1.0f, 1.5f)]
    [InlineData(-2f, 1f, 0f, 1f, 1f, 1.0f, 0.5f)]
    [InlineData(1f, 1f, 90f, 2f, 1f, 0.5f, 1.0f)]
    [InlineData(1f, 1f, 45f, 1f, 1f, 0.7071068f, 0.7071068f)]
    public void ScaledAndTurnedObjectsAreHitAtTheirBoundingBox(float sx, float sy, float angle, float w, float h, float halfX, float halfY)
    {
        var engine = NewEngine();
        var box = Box(engine, "box", 10f, 10f, w, h);
        box.Transform.LocalScale = new Vector3(sx, sy, 1f);
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        // The ray starts 10 units from the centre, so the distance is 10 minus the half width. A
        // scale of -2 still gives half width 1; a 2 by 1 box turned by 90 degrees gives 0.5; a
        // unit box turned by 45 degrees gives half its diagonal, 0.7071.
        var fromLeft = engine.Physics.Raycast(new Vector2(0f, 10f), Vector2.UnitX, 20f, Platforms);
        var fromBelow = engine.Physics.Raycast(new Vector2(10f, 0f), Vector2.UnitY, 20f, Platforms);
        Assert.Equal(10f - halfX, fromLeft.Distance, 4);
        Assert.Equal(10f - halfY, fromBelow.Distance, 4);
    }

    [Fact]
    public void ScaledParentScalesTheChildsBox()
    {
        var engine = NewEngine();
        var parent = engine.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        var box = Box(engine, "child", 0f, 0f);
        box.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so it counts in the parent's units: 1 * 4 puts the centre at x = 4.
        // The width of 1 is stretched to 4 in the same way.
        box.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Centre at 4, half width 2.
        Assert.Equal(2f, engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f, Platforms).Distance, 5);
        Assert.Equal(4f, box.Bounds.Size.X, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void LongRayAcrossManyCellsPicksTheNearest(float direction)
    {
        var engine = NewEngine();
        for (int x = 20; x <= 60; x += 10)
        {
            // At y = 0.3 the walls reach from -0.2 to 0.8, so a ray along y = 0 meets each of them
            // off centre. The nearest face is at 20 - 0.5 = 19.5.
            Box(engine, "wall" + x, direction * x, 0.3f);
        }
        var hit = engine.Physics.Raycast(Vector2.Zero, new Vector2(direction, 0f), 1000f, Platforms);
        Assert.Equal("wall20", hit.Collider?.Name);
        Assert.Equal(19.5f, hit.Distance);
        Assert.Equal(new Vector2(-direction, 0f), hit.Normal);
    }

    [Fact]
    public void HugeAndFarAwayCollidersAreStillHit()
    {
        var engine = NewEngine();
        Box(engine, "tile", 3f, 0f);
        // The camera's screen box: 25 units high, around the ray's origin.
        var screen = Box(engine, "screen", 0f, 0f, 45f, 25f, layer: Layers.Default, trigger: true);
        var far = Box(engine, "far", 5_000_000f, 0f);
        var both = LayerMask.Of(Layers.Platforms, Layers.Default);
        // The ray starts inside the screen box, which is therefore passed over although the mask
        // includes its layer.
        Assert.Equal("tile", engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, both).Collider?.Name);
        var fromOutside = engine.Physics.Raycast(new Vector2(-40f, 0f), Vector2.UnitX, 100f, both);
        Assert.Same(screen, fromOutside.Collider);
        // From outside the same box is hit, trigger or not: its left face is at -22.5, which is
        // 17.5 from -40.
        Assert.Equal(17.5f, fromOutside.Distance);
        var toFar = engine.Physics.Raycast(new Vector2(4_999_000f, 0f), Vector2.UnitX, 2000f, Platforms);
        Assert.Same(far, toFar.Collider);
        // The near face is at 4,999,999.5. Floats of this size are 0.5 apart, so the position and
        // the distance can still be compared exactly.
        Assert.Equal(999.5f, toFar.Distance);
        // An infinite ray must come to an end even when it hits nothing: y = 50 passes above both
        // platforms.
        Assert.False(engine.Physics.Raycast(new Vector2(4_999_000f, 50f), -Vector2.UnitX, float.PositiveInfinity, Platforms).Hit);
        // On its way left this ray crosses the screen box as well, but the mask leaves that layer
        // out.
        Assert.Equal("tile", engine.Physics.Raycast(new Vector2(4_999_000f, 0f), -Vector2.UnitX, float.PositiveInfinity, Platforms).Collider?.Name);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void DegenerateDirectionsHitNothing(float dx, float dy)
    {
        var engine = NewEngine();
        Box(engine, "box", 0f, 0f, 10f, 10f);
        // The box reaches from -5 to 5, so a proper ray to the right from x = -10 would hit after
        // 5 units. The miss is therefore due to the direction alone.
        Assert.False(engine.Physics.Raycast(new Vector2(-10f, 0f), new Vector2(dx, dy), 20f, Platforms).Hit);
    }

    [Fact]
    public void BufferGetsTheNearestHitsInOrder()
    {
        var engine = NewEngine();
        for (int x = 1; x <= 6; x++)
        {
            Box(engine, "b" + x, x * 2f, 0f);
        }
        var buffer = new RaycastHit2D[3];
        // Six boxes lie on the ray but the buffer holds three. It has to end up with the nearest
        // three, at 2 - 0.5 = 1.5, 3.5 and 5.5, and the return value is the number stored.
        int n = engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 100f, Platforms, buffer);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "b1", "b2", "b3" }, buffer.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, buffer.Select(h => h.Distance));
        var big = new RaycastHit2D[10];
        Assert.Equal(6, engine.Physics.Raycast(new Vector2(13f, 0f), -Vector2.UnitX, 100f, Platforms, big));
        // Cast from the other end, the boxes come in reverse order of creation, so the sorting
        // follows distance along the ray.
        Assert.Equal("b6", big[0].Collider!.Name);
        Assert.Equal("b1", big[5].Collider!.Name);
        // From x = 13 a length of 3 reaches x = 10. The faces at 12.5 and 10.5 are within it, the
        // next one at 8.5 is not.
        Assert.Equal(2, engine.Physics.Raycast(new Vector2(13f, 0f), -Vector2.UnitX, 3f, Platforms, big));
    }

    [Fact]
    public void OverlapBoxCountsAreaNotTouchingEdges()
    {
        var engine = NewEngine();
        Box(engine, "a", 0f, 0f);
        Box(engine, "b", 1f, 0f);
        Box(engine, "enemy", 0f, 1f, layer: Layers.Enemies);
        var results = new List<Collider2D>();
        // Exactly the cell of "a": touches b and enemy only along edges.
        Assert.Equal(1, engine.Physics.OverlapBox(new Bounds2D(Vector2.Zero, new Vector2(0.5f)), LayerMask.Everything, results));
        Assert.Equal("a", results[0].Name);
        results.Clear();
        // This area covers x from 0 to 1 and y from -0.1 to 0.9. It overlaps the enemy too, which
        // only the mask keeps out.
        Assert.Equal(2, engine.Physics.OverlapBox(new Bounds2D(new Vector2(0.5f, 0.4f), new Vector2(0.5f)), Platforms, results));
        results.Clear();
        // A small area around the corner where the three boxes meet overlaps a little of each, and
        // the mask now lets all three through.
        Assert.Equal(3, engine.Physics.OverlapBox(new Bounds2D(new Vector2(0.5f, 0.5f), new Vector2(0.1f)), LayerMask.Everything, results));
    }

    [Fact]
    public void OverlapPointIncludesEdges()
    {
        var engine = NewEngine();
        Box(engine, "a", 0f, 0f);
        Box(engine, "b", 1f, 0f);
        var results = new List<Collider2D>();
        // The point is the upper corner that both boxes share, so unlike the area query this one
        // counts mere contact.
        Assert.Equal(2, engine.Physics.OverlapPoint(new Vector2(0.5f, 0.5f), Platforms, results));
        // On the shared edge both boxes qualify; the form with a single result gives the one added
        // first.
        Assert.Equal("a", engine.Physics.OverlapPoint(new Vector2(0.5f, 0f), Platforms)?.Name);
        Assert.Equal("b", engine.Physics.OverlapPoint(new Vector2(0.9f, 0f), Platforms)?.Name);
        Assert.Null(engine.Physics.OverlapPoint(new Vector2(0.9f, 0.6f), Platforms));
    }

    // 600 boxes arrive as one burst and are cast against in the baked part.
    [Theory]
    [InlineData(50)]
    [InlineData(600)]
    public void CastsAndQueriesAllocateNothing(int boxes)
    {
        var engine = NewEngine();
        for (int x = 0; x < boxes; x++)
        {
            // Lays the boxes out in bands of 200 columns, four units apart, with a stagger of 0 to
            // 2. Box 450, for example, lands in column 50 at 2 * 4 + 0 = 8.
            Box(engine, "t" + x, x % 200, x / 200 * 4 + x % 3);
        }
        var buffer = new RaycastHit2D[4];
        // Room for 64 results up front, so that growing the list is not counted as an allocation
        // of the query.
        var list = new List<Collider2D>(64);
        var box = new Bounds2D(new Vector2(10f, 1f), new Vector2(3f, 2f));
        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                engine.Physics.Raycast(new Vector2(i * 0.25f, 0.3f), new Vector2(1f, 0.7f), 3f, Platforms);
                engine.Physics.Raycast(new Vector2(i * 0.25f, 0.3f), new Vector2(-1f, 0.2f), 3f, Platforms, buffer);
                list.Clear();
                engine.Physics.OverlapBox(box, Platforms, list);
                engine.Physics.OverlapPoint(new Vector2(i * 0.25f, 0.3f), Platforms);
            }
        }
        // The first run pays the one-time costs, such as compiling the methods and filing the new
        // boxes. Only the second, identical run is measured.
        Run();
        // This counter covers the current thread only, so tests running beside this one do not
        // disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
