/*
 * Checks WidgetOrder, which collects an engine's widgets in drawing order on Refresh and then
 * answers which button lies under a canvas point. The tests build overlapping buttons in a real
 * Engine and refresh before they ask. PressCounter is the component that a button's operation
 * names are resolved against.
 */
using System.Numerics;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Pressable stand-in: counts the operations its button calls.</summary>
public sealed class PressCounter : Behaviour
{
    public int Presses { get; private set; }

    public int Releases { get; private set; }

    public void Down() => Presses++;

    public void Up() => Releases++;
}

public class WidgetOrderTests
{
    /// <summary>
    /// Builds a 100 × 100 button centred on the given point, so it reaches 50 units to either side.
    /// Creation order matters, because later roots are drawn on top.
    /// </summary>
    private static UIButton Button(Engine engine, string name, Vector2 at, Transform? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Position = new Vector3(at, 0f);
        var b = o.AddComponent<UIButton>();
        b.Size = new Vector2(100f, 100f);
        return b;
    }

    [Fact]
    public void WidgetsAreDrawnParentsFirstAndRootsInCreationOrder()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var panel = Button(engine, "Panel", Vector2.Zero);
        var other = Button(engine, "Other", Vector2.Zero);
        var child = Button(engine, "Child", Vector2.Zero, panel.Transform);
        var order = new WidgetOrder();
        order.Refresh(engine);
        // The child was created last but comes before Other: a parent's children are listed before
        // the next root.
        Assert.Equal(new UIElement[] { panel, child, other }, order.Widgets);
    }

    [Fact]
    public void APressLandsOnTheTopmostShownButtonAndCallsItsOperationsOnPressAndRelease()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var counter = engine.CreateObject("Player").AddComponent<PressCounter>();
        var under = Button(engine, "Under", Vector2.Zero);
        // Under covers x -50 to 50 and this one -20 to 80, so both contain x = 10 and just Under
        // contains -40.
        var over = Button(engine, "Over", new Vector2(30f, 0f));
        over.Target = counter.GameObject;
        over.OnPress = "PressCounter.Down";
        over.OnRelease = "PressCounter.Up";
        var order = new WidgetOrder();
        order.Refresh(engine);

        Assert.Same(over, order.ButtonAt(new Vector2(10f, 0f)));
        Assert.Same(under, order.ButtonAt(new Vector2(-40f, 0f)));
        Assert.Null(order.ButtonAt(new Vector2(300f, 0f)));

        var hit = order.ButtonAt(new Vector2(10f, 0f))!;
        hit.Press();
        Assert.Equal(1, counter.Presses);
        // The release operation must run even when the pointer has left the button, or a held
        // control would stay down.
        hit.Release(over: false);
        Assert.Equal(1, counter.Releases);

        // Refresh is not called again, so ButtonAt has to take the changed state into account when
        // asked.
        over.Interactable = false;
        Assert.Same(under, order.ButtonAt(new Vector2(10f, 0f)));
        over.Interactable = true;
        over.GameObject.SetActive(false);
        Assert.Same(under, order.ButtonAt(new Vector2(10f, 0f)));
    }
}
