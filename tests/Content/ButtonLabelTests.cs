/*
 * Loads shipped screens without a window and measures each button label against the art behind it.
 * Both tests differ only in how they get an engine with a loaded scene; AssertLabelsInside then
 * does the whole check on that engine's objects.
 */
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Game.Flow;

namespace MarblePeakRun.Tests.Content;

/// <summary>
/// A button's word is drawn inside its rectangle (a long one smaller), so the rectangle must keep
/// clear of the button art's outline and light edge: 2 of its 48 pixel columns on either side.
/// </summary>
public sealed class ButtonLabelTests
{
    private const float EdgeShare = 2f / 48f;

    [Fact]
    public void HomeScreenButtonLabelsKeepClearOfTheButtonEdges()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = new MemoryIntStore(), LogToConsole = false, RandomSeed = 1 });
        engine.Scenes.LoadSceneNow("Home");
        AssertLabelsInside(engine);
    }

    [Fact]
    public void LevelDialogButtonLabelsKeepClearOfTheButtonEdges()
    {
        using var g = new GameScene().WithLevel(1, FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 20, 1))).Load();
        AssertLabelsInside(g.Engine);
    }

    private static void AssertLabelsInside(Engine engine)
    {
        // Collected rather than asserted one by one, so a single run names every label that sticks
        // out.
        var faults = new List<string>();
        int labels = 0;
        foreach (var o in engine.Objects)
        {
            var art = o.GetComponent<UIImage>();
            // Only buttons whose own image uses a sprite with "button" in its name count; a
            // missing image or sprite compares as null and is skipped too.
            if (o.GetComponent<UIButton>() == null || art?.Sprite?.Name.Contains("button", StringComparison.Ordinal) != true)
            {
                continue;
            }
            var (min, max) = art.Rect;
            // Scales with the drawn width: a button 240 units wide gets an edge of 10, leaving 220
            // for the label.
            float edge = (max.X - min.X) * EdgeShare;
            // Inactive children are included, so labels hidden at load are measured as well.
            foreach (var text in o.GetComponentsInChildren<UIText>(includeInactive: true))
            {
                labels++;
                var (tMin, tMax) = text.Rect;
                if (tMin.X < min.X + edge || tMax.X > max.X - edge)
                {
                    faults.Add($"{o.Name}/{text.GameObject.Name} \"{text.Text}\": {tMin.X:0.#} to {tMax.X:0.#}, inside the edges {min.X + edge:0.#} to {max.X - edge:0.#}");
                }
            }
        }
        // Without this, a scene where no object matched the filter would pass with an empty fault
        // list.
        Assert.True(labels > 0, "no button labels found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
