using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Game.Flow;

namespace MarblePeakRun.Tests.Content;

/// <summary>The words of every framed panel stay on the paper, clear of the frame drawn around it.</summary>
public sealed class PanelTextTests
{
    // The panel art is 64 pixels high with a frame 5 pixels thick; it stretches with the board. (How
    // wide the glyphs are needs the font; a text too wide for its rectangle is drawn smaller anyway.)
    private const float FrameHeightShare = 5f / 64f;

    [Fact]
    public void EveryTextOfAHomeScreenPanelLiesInsideItsFrame()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = new MemoryIntStore(), LogToConsole = false, RandomSeed = 1 });
        engine.Scenes.LoadSceneNow("Home");
        AssertInsideFrames(engine);
    }

    [Fact]
    public void EveryTextOfALevelDialogLiesInsideItsFrame()
    {
        using var g = new GameScene().WithLevel(1, FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 20, 1))).Load();
        AssertInsideFrames(g.Engine);
    }

    private static void AssertInsideFrames(Engine engine)
    {
        var faults = new List<string>();
        int boards = 0;
        foreach (var o in engine.Objects)
        {
            var board = o.GetComponent<UIImage>();
            if (board?.Sprite?.Name.EndsWith("panel", StringComparison.Ordinal) != true)
            {
                continue;
            }
            // A dialog is its own board with its words as children; a home panel has a board beside them.
            var parent = o.Transform.Children.Count > 0 ? o : o.Transform.Parent?.GameObject;
            if (parent == null)
            {
                continue;
            }
            boards++;
            var (min, max) = board.Rect;
            float insetY = (max.Y - min.Y) * FrameHeightShare;
            foreach (var text in parent.GetComponentsInChildren<UIText>(includeInactive: true))
            {
                if (string.IsNullOrEmpty(text.Text))
                {
                    continue;
                }
                // The glyphs are drawn FontSize high, centred in the text's rectangle.
                var (tMin, tMax) = text.Rect;
                float centre = (tMin.Y + tMax.Y) / 2f;
                float half = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y) / 2f;
                if (centre + half > max.Y - insetY || centre - half < min.Y + insetY)
                {
                    faults.Add($"{parent.Name}/{text.GameObject.Name} \"{text.Text}\": drawn {centre - half:0} to {centre + half:0}, paper {min.Y + insetY:0} to {max.Y - insetY:0}");
                }
            }
        }
        Assert.True(boards > 0, "no framed panels found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
