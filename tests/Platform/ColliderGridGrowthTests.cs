using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Platform;

/// <summary>The collider grid keeps its outermost ring of cells empty by growing.</summary>
public class ColliderGridGrowthTests
{
    [Fact]
    public void AColliderOnTheOutermostRingGrowsTheGrid()
    {
        var engine = PhysicsWorld.NewEngine();
        var grid = new ColliderGrid();
        grid.Add(PhysicsWorld.Box(engine, "First", 0f, 0f));
        grid.Refresh();
        int width = grid.Width;
        int height = grid.Height;

        // The first box sits in the middle of a grid with a margin of cells on each side; these stand on its edges.
        float edge = (width - 1) / 2;
        grid.Add(PhysicsWorld.Box(engine, "Right", edge, 0f));
        grid.Add(PhysicsWorld.Box(engine, "Top", 0f, (height - 1) / 2));
        grid.Refresh();

        Assert.True(grid.Width > width, $"width {grid.Width}");
        Assert.True(grid.Height > height, $"height {grid.Height}");
        Assert.Equal(0, grid.LinearCount);
    }

    [Theory]
    [InlineData(1200, 480, 28, false)]
    [InlineData(700, 30, 500, false)]
    [InlineData(400, 200, 20, true)]
    public void ABurstOfCollidersIsLaidOutAsFilingThemOneByOneWould(int count, int width, int height, bool farAway)
    {
        var engine = PhysicsWorld.NewEngine();
        var random = new Random(count);
        var boxes = new List<BoxCollider2D>();
        for (int i = 0; i < count; i++)
        {
            boxes.Add(PhysicsWorld.Box(engine, "Box", random.Next(width), random.Next(height), 1f + random.Next(3), 1f));
            if (farAway && i == count / 2)
            {
                // Further out than the largest grid reaches: it ends on the linear list either way.
                boxes.Add(PhysicsWorld.Box(engine, "Far", 5_000_000f, 5_000_000f));
            }
        }
        var burst = new ColliderGrid();
        var single = new ColliderGrid();
        foreach (var box in boxes)
        {
            burst.Add(box);
            single.Add(box);
            single.Refresh();
        }
        burst.Refresh();

        Assert.Equal((single.Origin, single.Width, single.Height, single.LinearCount), (burst.Origin, burst.Width, burst.Height, burst.LinearCount));
        Assert.Equal(farAway ? 1 : 0, burst.LinearCount);
        var found = new List<int>();
        for (int slot = 0; slot < boxes.Count; slot++)
        {
            found.Clear();
            burst.QueryPoint(boxes[slot].Bounds.Center, found);
            Assert.Contains(slot, found);
        }
    }
}
