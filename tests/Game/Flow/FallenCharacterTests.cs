/*
 * Lets a beetle walk into a pit, waits until it is switched off, and then checks for ten more
 * seconds that neither its position nor the physics grid's height changes.
 */
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>What falls into a pit ends there: it is switched off below the level, not followed for ever.</summary>
public sealed class FallenCharacterTests
{
    // World 1's beetle walks off ledges.
    private const int Beetle = 42;

    [Fact]
    public void ABeetleThatWalksIntoAPitIsSwitchedOffAndTheGridStopsGrowing()
    {
        // The pit lies between the player at 3 and the beetle at 15, so the beetle falls before it
        // can reach the player.
        string tmx = FlowLevels.Level(40, [9, 10, 11, 12], (GameScene.Start, 3, 2), (Beetle, 15, 2));
        using var g = new GameScene().WithLevel(1, tmx).Load();
        var beetle = g.Engine.Objects.Single(o => o.GetComponent<Beetle>() != null);

        Assert.True(g.Until(() => !beetle.ActiveInHierarchy, 12f), $"the beetle is still on at y {beetle.Transform.Position.Y}");
        float offAt = beetle.Transform.Position.Y;
        Assert.True(offAt < g.Camera.CameraBounds.Bottom, $"switched off at y {offAt}, above the screen's bottom edge");
        // With the check above this brackets the height: below the screen, yet less than two fall
        // depths under the lowest row.
        Assert.True(offAt > LevelLoader.LowestRowY - 2f * LevelLoader.FallDepth, $"switched off only at y {offAt}");
        int height = g.Engine.Physics.Grid.Height;

        g.Seconds(10f);
        Assert.False(beetle.ActiveInHierarchy);
        Assert.Equal(offAt, beetle.Transform.Position.Y);
        Assert.Equal(height, g.Engine.Physics.Grid.Height);
        Assert.False(g.Player.IsDead);
        Assert.True(g.Player.GetComponent<CharacterController2D>()!.IsActiveAndEnabled);
    }
}
