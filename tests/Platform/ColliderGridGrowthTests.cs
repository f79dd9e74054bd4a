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

    /// <summary>Where a box lies beyond the reach of the largest grid, in a burst.</summary>
    public enum FarBox
    {
        None,
        AmongTheBurst,
        FiledBefore,
    }

    [Theory]
    [InlineData(1200, 480, 28, FarBox.None)]
    [InlineData(700, 30, 500, FarBox.None)]
    [InlineData(400, 200, 20, FarBox.AmongTheBurst)]
    [InlineData(400, 200, 20, FarBox.FiledBefore)]
    public void ABurstOfCollidersIsLaidOutAsFilingThemOneByOneWould(int count, int width, int height, FarBox far)
    {
        var engine = PhysicsWorld.NewEngine();
        var random = new Random(count);
        var burst = new ColliderGrid();
        var single = new ColliderGrid();
        var boxes = new List<BoxCollider2D>();
        if (far == FarBox.FiledBefore)
        {
            // On the linear list already (the grid, laid out around the first box, cannot reach it)
            // when the burst grows the grid: it is filed again after the burst.
            boxes.Add(PhysicsWorld.Box(engine, "First", 0f, 0f));
            boxes.Add(PhysicsWorld.Box(engine, "Far", 5_000_000f, 5_000_000f));
            foreach (var box in boxes)
            {
                burst.Add(box);
                single.Add(box);
                burst.Refresh();
                single.Refresh();
            }
        }
        int before = boxes.Count;
        for (int i = 0; i < count; i++)
        {
            boxes.Add(PhysicsWorld.Box(engine, "Box", random.Next(width), random.Next(height), 1f + random.Next(3), 1f));
            if (far == FarBox.AmongTheBurst && i == count / 2)
            {
                boxes.Add(PhysicsWorld.Box(engine, "Far", 5_000_000f, 5_000_000f));
            }
        }
        foreach (var box in boxes.Skip(before))
        {
            burst.Add(box);
            single.Add(box);
            single.Refresh();
        }
        burst.Refresh();

        Assert.Equal((single.Origin, single.Width, single.Height, single.LinearCount), (burst.Origin, burst.Width, burst.Height, burst.LinearCount));
        Assert.Equal(far == FarBox.None ? 0 : 1, burst.LinearCount);
        var found = new List<int>();
        for (int slot = 0; slot < boxes.Count; slot++)
        {
            found.Clear();
            burst.QueryPoint(boxes[slot].Bounds.Center, found);
            Assert.Contains(slot, found);
        }
    }
}
