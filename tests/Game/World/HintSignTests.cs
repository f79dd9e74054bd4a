/*
 * Checks a hint sign's wording and its drawing against a real engine running shipped content. Sign
 * builds a new engine for each case, so key labels, the touch switch and screen size do not leak
 * between cases. The wording tests change engine.Controls and read sign.Text straight away, with
 * no frame run. The drawing tests step a HeadlessRunner first, because the Gui's command list is
 * what they inspect, and they set up controls, screen size and position before that step.
 */
using System.Numerics;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game.World;

/// <summary>The hint signs name the controls the player has: the bound keys, or the touch buttons.</summary>
public sealed class HintSignTests
{
    /// <summary>
    /// Puts the sign at x 10, the same x as the camera, so it starts centred sideways and 5 units
    /// below the camera's centre. Tests that move the sign count their offsets from that x. No
    /// frame has been stepped when it returns.
    /// </summary>
    private static (Engine Engine, HintSign Sign) Sign(string hint)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, RandomSeed = 1 });
        engine.Scenes.RegisterCodeScene("Signs", static e =>
        {
            var cam = e.CreateObject("MainCamera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(10f, 6f, -10f);
        });
        engine.Scenes.LoadSceneNow("Signs");
        // Any word not listed falls through to 64, which is how "up" gets its sign. A misspelt
        // hint would load that sign too, so a caller that needs a certain sign should check
        // sign.hint.
        int index = hint switch { "move" => 59, "jump" => 60, "bump" => 61, "stomp" => 62, "fire" => 63, _ => 64 };
        var template = engine.Resources.Load<Template>($"World1/Map1_{index}")!;
        var sign = engine.Instantiate(template, new Vector3(10f, 1f, 0f), Quaternion.Identity).GetComponent<HintSign>()!;
        return (engine, sign);
    }

    [Theory]
    // Hint, the keys the host says are bound (null: it said nothing), on-screen buttons, a word the text must hold.
    [InlineData("move", null, false, "Left")]
    [InlineData("move", "A", false, "A")]
    [InlineData("jump", "W / Up", false, "W / Up")]
    [InlineData("jump", null, false, "Space")]
    [InlineData("jump", "W", true, "jump button")]
    [InlineData("bump", "K", false, "K under a block")]
    [InlineData("stomp", "K", false, "K onto an enemy")]
    [InlineData("fire", "F", false, "F")]
    public void TheSignNamesThePlayersControls(string hint, string? key, bool touch, string expected)
    {
        var (engine, sign) = Sign(hint);
        // Bumping and stomping are done by jumping, so their signs take the label of "jump": with
        // "K" bound, the bump sign reads "K under a block".
        string control = hint switch { "move" => "left", "fire" => "fire", _ => "jump" };
        // With no label set, the sign must fall back to a default key name, such as "Space" for
        // jump.
        if (key != null)
        {
            engine.Controls.SetKeyLabel(control, key);
        }
        engine.Controls.OnScreen = touch;
        Assert.Equal(hint, sign.hint);
        Assert.Contains(expected, sign.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSignShowsItsTextOverItselfOnlyWhileNearTheScreen()
    {
        var (engine, sign) = Sign("jump");
        var runner = new HeadlessRunner(engine);
        runner.Step();
        Assert.Contains(engine.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == sign.Text);
        var label = engine.Gui.Commands.First(c => c.Kind == GuiCommandKind.Label);
        // The camera looks at the sign: the text stands at the middle of the screen, above its centre.
        Assert.InRange(label.Rect.X + (label.Rect.Width / 2f), engine.Screen.Width * 0.4f, engine.Screen.Width * 0.6f);
        Assert.True(label.Rect.Y < engine.Screen.Height * 0.75f);

        // This is 70 units to the right of the camera. The step after it must leave no label at
        // all, so the one drawn in the earlier frame has to be gone from the list as well.
        sign.Transform.Position = new Vector3(80f, 1f, 0f);
        runner.Step();
        Assert.DoesNotContain(engine.Gui.Commands, c => c.Kind == GuiCommandKind.Label);
    }

    [Fact]
    public void TheSignsTextFollowsAChangeOfControlsAfterItWasShown()
    {
        var (engine, sign) = Sign("jump");
        engine.Controls.SetKeyLabel("jump", "W");
        // Compares references, not wording: two reads with nothing changed must return the same
        // string object. The steps below then require a new text after a change of key label,
        // touch mode or hint.
        Assert.Same(sign.Text, sign.Text);
        Assert.Contains("W  jump", sign.Text, StringComparison.Ordinal);

        engine.Controls.SetKeyLabel("jump", "K / Up");
        Assert.Contains("K / Up  jump", sign.Text, StringComparison.Ordinal);
        engine.Controls.OnScreen = true;
        Assert.Contains("the jump button", sign.Text, StringComparison.Ordinal);
        // Turning the touch buttons off must bring back "K / Up", the label set before they were
        // turned on.
        engine.Controls.OnScreen = false;
        sign.hint = "bump";
        Assert.Contains("K / Up under a block", sign.Text, StringComparison.Ordinal);
    }
    [Theory]
    [InlineData("move", "hold an arrow to run")]
    [InlineData("jump", "tap the jump button")]
    [InlineData("bump", "jump under a block to bump it")]
    [InlineData("stomp", "jump onto an enemy to stomp it")]
    [InlineData("fire", "tap the fire button to throw fire")]
    [InlineData("up", "tap the jump button for a way up")]
    public void WithTheTouchButtonsTheSignSaysWhichButtonToUseInWords(string hint, string expected)
    {
        var (engine, sign) = Sign(hint);
        // A bound key is set on purpose: the exact match below fails if "W" shows up while the
        // touch buttons are on.
        engine.Controls.SetKeyLabel("jump", "W");
        engine.Controls.OnScreen = true;
        Assert.Equal(expected, sign.Text);
    }

    [Fact]
    public void TheSignsTextIsDrawnUnderTheInterface()
    {
        var (engine, sign) = Sign("jump");
        new HeadlessRunner(engine).Step();
        // Takes in every box but only the label with the sign's text, so the count of 2 means one
        // backing box and one line of text.
        var own = engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Box || c.Text == sign.Text).ToList();
        Assert.Equal(2, own.Count);
        // Under the widgets: the loading and ready overlays, the counters and the dialogs cover it.
        Assert.All(own, c => Assert.True(c.UnderInterface, $"the sign's {c.Kind} is drawn over the interface"));
    }

    [Theory]
    // Screen size, how far right of the camera's centre the sign stands (in tiles), on-screen buttons.
    [InlineData(1280, 720, 0f, false)]
    [InlineData(1280, 720, 9.5f, true)]
    [InlineData(1280, 720, -9.5f, false)]
    [InlineData(320, 180, 0f, true)]
    [InlineData(320, 180, 9f, true)]
    [InlineData(320, 180, -9f, false)]
    [InlineData(480, 270, 10f, true)]
    [InlineData(480, 270, -10f, true)]
    public void TheSignsTextStaysWholeOnTheScreen(int width, int height, float offset, bool touch)
    {
        var (engine, sign) = Sign("bump");
        engine.Controls.OnScreen = touch;
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // At 9.5 the sign stands at x 19.5, near or past the screen's side, where a box merely
        // centred on it could be cut off.
        sign.Transform.Position = new Vector3(10f + offset, 1f, 0f);
        new HeadlessRunner(engine).Step();

        var box = Assert.Single(engine.Gui.Commands, c => c.Kind == GuiCommandKind.Box).Rect;
        var label = Assert.Single(engine.Gui.Commands, c => c.Kind == GuiCommandKind.Label);
        Assert.True(box.X >= 0f && box.X + box.Width <= width, $"the box ({box.X} to {box.X + box.Width}) runs off a {width} wide screen");
        Assert.True(box.Y >= 0f && box.Y + box.Height <= height, $"the box ({box.Y} to {box.Y + box.Height}) runs off a {height} high screen");
        // Measures the text itself from the label's left edge, as the label's rectangle need not
        // be as wide as its text.
        float textWidth = engine.Gui.TextWidth(label.Text, label.FontSize);
        Assert.True(label.Rect.X >= box.X && label.Rect.X + textWidth <= box.X + box.Width, "the text runs out of its box");
    }
}
