/*
 * Checks how world and local placement relate in a small object tree, and how objects are found by
 * path. Each test builds its own engine through NewEngine, sets up a few objects and compares the
 * results with hand-worked numbers. Near allows for rounding, while Assert.Equal marks the values
 * that must come out exact.
 */
using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Platform;

public class TransformTests
{
    private static Engine NewEngine() => new(new EngineOptions { LogToConsole = false, RandomSeed = 1 });

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ChildWorldPositionHonoursParentRotationAndScale()
    {
        var e = NewEngine();
        var parent = e.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 5, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = e.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // 90° about z turns +x into +y; scale 2 doubles the distance.
        Near(new Vector3(10, 7, 0), child.Transform.Position);
        // The inverse has to undo position, rotation and scale in turn: (10, 7, 0) less (10, 5, 0)
        // is (0, 2, 0), turned back 90° is (2, 0, 0), halved is (1, 0, 0).
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
    }

    [Fact]
    public void SetParentKeepingWorldPositionLeavesTheObjectWhereItWas()
    {
        var e = NewEngine();
        var parent = e.CreateObject("p");
        parent.Transform.Position = new Vector3(3, 4, 0);
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        var o = e.CreateObject("o");
        o.Transform.Position = new Vector3(7, 1, 0);
        o.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(7, 1, 0), o.Transform.Position);
        // Local x is (7 - 3) / -1 = -4 and local y is (1 - 4) / 1 = -3, so the mirrored parent
        // flips the sign of x only.
        Near(new Vector3(-4, -3, 0), o.Transform.LocalPosition);
        // Moving the parent shows that the link is live: world x becomes 4 + (-4 × -1) = 8.
        parent.Transform.Translate(new Vector3(1, 0, 0), Space.World);
        Near(new Vector3(8, 1, 0), o.Transform.Position);
    }

    [Theory]
    [InlineData(Space.World, 0f, 1f)]
    [InlineData(Space.Self, -1f, 0f)]
    public void TranslateInWorldOrOwnAxes(Space space, float expectedX, float expectedY)
    {
        var e = NewEngine();
        var o = e.CreateObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // With the object turned 90°, its own +y points along world -x, hence (-1, 0) for
        // Space.Self.
        o.Transform.Translate(new Vector3(0, 1, 0), space);
        Near(new Vector3(expectedX, expectedY, 0), o.Transform.Position);
    }

    [Fact]
    public void RotateAboutZKeepsExactEulerAngles()
    {
        var e = NewEngine();
        var o = e.CreateObject("o");
        o.Transform.Rotate(new Vector3(0, 0, 45), Space.World);
        o.Transform.Rotate(new Vector3(0, 0, 135), Space.Self);
        // Compared without tolerance: 45 + 135 must give exactly 180, which an angle worked back
        // from a rotation could miss by a rounding error.
        Assert.Equal(180f, o.Transform.EulerAngles.Z);
        Near(new Vector3(-1, 0, 0), o.Transform.Right);
    }

    [Fact]
    public void FindByPathAndActiveInHierarchy()
    {
        var e = NewEngine();
        var root = e.CreateObject("Canvas");
        var panel = e.CreateObject("Panel", root.Transform);
        var button = e.CreateObject("Button", panel.Transform);
        Assert.Same(button, e.Find("Canvas/Panel/Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        // Switching the panel off leaves the button's own flag alone; ActiveInHierarchy also
        // depends on the ancestors.
        panel.SetActive(false);
        Assert.True(button.ActiveSelf);
        Assert.False(button.ActiveInHierarchy);
        Assert.Null(e.Find("Button"));
    }
}
