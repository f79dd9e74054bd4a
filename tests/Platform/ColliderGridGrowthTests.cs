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
}
