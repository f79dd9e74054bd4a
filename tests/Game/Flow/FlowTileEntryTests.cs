/*
 * Instantiates the start and gate entries of each world's tile set without loading a level, and
 * checks the components they carry.
 */
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>The level flow's entries of every world tile set.</summary>
public sealed class FlowTileEntryTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryWorldHasTheStartMarkerAtGid7AndTheCastleGateAtGid14(int world)
    {
        using var g = new GameScene();
        // Entries are named by index, one less than the gid: for world 2, gid 7 is "World2/Map2_6"
        // and the gate's gid 14 is "World2/Map2_13".
        var start = g.Engine.Instantiate(g.Engine.Resources.LoadTemplateOrThrow($"World{world}/Map{world}_{GameScene.Start - 1}"), default);
        Assert.NotNull(start.GetComponent<StartPlayer>());
        Assert.Null(start.GetComponent<Collider2D>());

        var gate = g.Engine.Instantiate(g.Engine.Resources.LoadTemplateOrThrow($"World{world}/Map{world}_{GameScene.Gate - 1}"), default);
        Assert.NotNull(gate.GetComponent<CastleGate>());
        var box = gate.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        // From inside the ground cell up past a jumping player's height.
        Assert.True(box.Bounds.Bottom <= -0.5f && box.Bounds.Top >= 2.5f, box.Bounds.ToString());
    }
}
