/*
 * Checks which parameter record a character uses as it enters and leaves trigger volumes. Volume
 * builds the trigger with its own record, the scene is stepped so that the overlap is noticed, and
 * MoveAway then ends the overlap by moving the trigger, not the character. Records are compared by
 * reference, because the character uses the volume's object itself and not a copy of its values.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game;

/// <summary>Physics volumes swapping a character's parameters while it is inside them.</summary>
public class ControllerVolumeTests
{
    private static ControllerPhysicsVolume2D Volume(MovementScene s, string name, float x, float y, float gravity)
    {
        var o = s.Engine.CreateObject(name);
        o.Layer = Layers.Volumes;
        o.Transform.Position = new Vector3(x, y, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        // Reaches 2 units from its centre each way, so characters near the origin stay inside
        // through the few frames a test runs.
        box.Size = new Vector2(4f, 4f);
        box.IsTrigger = true;
        var volume = o.AddComponent<ControllerPhysicsVolume2D>();
        volume.Parameters = new ControllerParameters2D { Gravity = gravity };
        return volume;
    }

    private static void MoveAway(Component c) => c.Transform.Position = new Vector3(100f, 100f, 0f);

    [Fact]
    public void InsideAVolumeItsOwnRecordIsUsedAndLeavingRestoresTheDefaults()
    {
        var s = new MovementScene();
        var volume = Volume(s, "Water", 0f, 0f, -5f);
        var c = s.Character(Vector2.Zero);

        s.Step(3);
        Assert.Same(volume.Parameters, c.Parameters);

        // The character has been falling for three frames, so its vertical speed is zeroed to
        // measure one frame alone: -5 / 60 is about -0.083, where the default gravity would give
        // about -0.417.
        c.SetVerticalForce(0f);
        s.Step();
        // One frame of the volume's gravity.
        Assert.Equal(-5f / 60f, c.Velocity.Y, 4);

        MoveAway(volume);
        s.Step(3);
        Assert.Same(c.DefaultParameters, c.Parameters);
    }

    [Fact]
    public void LeavingTheInnerOfTwoVolumesRestoresTheDefaultsNotTheOuterOne()
    {
        var s = new MovementScene();
        var a = Volume(s, "A", 100f, 100f, -5f);
        var b = Volume(s, "B", -100f, 100f, -40f);
        // With no default gravity the character waits at the origin until a volume is brought to
        // it.
        var c = s.Character(Vector2.Zero, setup: k => k.DefaultParameters.Gravity = 0f);

        a.Transform.Position = Vector3.Zero;
        s.Step(3);
        Assert.Same(a.Parameters, c.Parameters);

        b.Transform.Position = Vector3.Zero;
        s.Step(3);
        Assert.Same(b.Parameters, c.Parameters);

        // Only B leaves; A still surrounds the character. Its record does not come back, because
        // leaving goes straight to DefaultParameters and not to the volume entered before.
        MoveAway(b);
        s.Step(3);
        Assert.Same(c.DefaultParameters, c.Parameters);
    }

    [Fact]
    public void LeavingAnOrdinaryTriggerKeepsTheVolumeParameters()
    {
        var s = new MovementScene();
        var volume = Volume(s, "Water", 0f, 0f, -5f);
        var plain = s.Engine.CreateObject("Coin");
        plain.Layer = Layers.Items;
        var box = plain.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        var c = s.Character(Vector2.Zero, setup: k => k.DefaultParameters.Gravity = 0f);
        s.Step(3);
        Assert.Same(volume.Parameters, c.Parameters);

        // The coin's trigger ends its overlap while the character stays in the water. An exit from
        // a trigger that is no volume must not reset the parameters.
        MoveAway(box);
        s.Step(3);

        Assert.Same(volume.Parameters, c.Parameters);
    }

    [Fact]
    public void OneVolumeRecordServesEveryCharacterInside()
    {
        var s = new MovementScene();
        var volume = Volume(s, "Water", 0f, 0f, -5f);
        var one = s.Character(new Vector2(-1f, 0f));
        var two = s.Character(new Vector2(1f, 0f));
        s.Step(3);

        // Both characters hold the same object, so a change to the volume's record would reach
        // both at once. Their default records stay separate.
        Assert.Same(volume.Parameters, one.Parameters);
        Assert.Same(volume.Parameters, two.Parameters);
        Assert.NotSame(one.DefaultParameters, two.DefaultParameters);
    }
}
