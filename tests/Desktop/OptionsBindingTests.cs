using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Rebinding in the options panel, driven through its input as the window drives it.</summary>
public sealed class OptionsBindingTests
{
    private static readonly Viewport View = Viewport.Fit(1280, 720);

    private readonly FakeDevices _devices = new();
    private readonly Settings _settings = new(new MemoryIntStore());
    private readonly OptionsPanel _panel;

    public OptionsBindingTests()
    {
        _panel = new OptionsPanel(_settings, _devices, _ => { });
        _panel.Open();
    }

    private void Frame()
    {
        _panel.Update(View);
        _devices.NextFrame();
    }

    private void Rebind(GameControl control, int slot, KeyboardKey key)
    {
        _panel.Select(control, slot);
        _panel.StartCapture();
        _devices.Press(key, stillDown: false);
        Frame();
    }

    [Fact]
    public void AKeyAnotherControlHasSwapsAndSaysSo()
    {
        // Space jumps; given to Left, Left's own key goes to Jump in its place.
        Rebind(GameControl.Left, 0, KeyboardKey.Space);

        Assert.Null(_panel.Waiting);
        Assert.Equal(KeyboardKey.Space, _settings.GetKey(GameControl.Left, 0));
        Assert.Equal(KeyboardKey.Left, _settings.GetKey(GameControl.Jump, 0));
        Assert.Equal("Space was Jump's key 1: Jump key 1 is now Left", _panel.Message);
    }

    [Fact]
    public void AKeyTheOtherSlotHasSwapsTheSlots()
    {
        Rebind(GameControl.Jump, 1, KeyboardKey.Space);

        Assert.Equal(KeyboardKey.Space, _settings.GetKey(GameControl.Jump, 1));
        Assert.Equal(KeyboardKey.Up, _settings.GetKey(GameControl.Jump, 0));
        Assert.NotNull(_panel.Message);
    }

    [Fact]
    public void AKeyIntoAnEmptySlotLeavesTheOtherControlWithoutItAndSaysSo()
    {
        // Fire has no second key: taking Space there leaves Jump's first key unset.
        Rebind(GameControl.Fire, 1, KeyboardKey.Space);

        Assert.Equal(KeyboardKey.Space, _settings.GetKey(GameControl.Fire, 1));
        Assert.Equal(KeyboardKey.Null, _settings.GetKey(GameControl.Jump, 0));
        Assert.Equal("Space was Jump's key 1: Jump key 1 is now unset", _panel.Message);
    }

    [Fact]
    public void AFreeKeyBindsWithoutANote()
    {
        Rebind(GameControl.Fire, 1, KeyboardKey.F);

        Assert.Equal(KeyboardKey.F, _settings.GetKey(GameControl.Fire, 1));
        Assert.Null(_panel.Message);
        Assert.Equal(KeyboardKey.D, _settings.GetKey(GameControl.Fire, 0));
    }

    [Fact]
    public void EveryKeyPlaysOneControlAfterAnyRebinding()
    {
        var keys = new[] { KeyboardKey.Space, KeyboardKey.Left, KeyboardKey.P, KeyboardKey.Escape, KeyboardKey.D, KeyboardKey.Up };
        int step = 0;
        foreach (var control in GameControls.All)
        {
            for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
            {
                Rebind(control, slot, keys[step++ % keys.Length]);
                var bound = GameControls.All
                    .SelectMany(c => Enumerable.Range(0, Settings.SlotsPerControl).Select(s => _settings.GetKey(c, s)))
                    .Where(k => k != KeyboardKey.Null)
                    .ToList();
                Assert.True(bound.Count == bound.Distinct().Count(), $"after binding {control} {slot + 1}: {string.Join(", ", bound)}");
            }
        }
    }

    [Fact]
    public void TheOptionsKeyWhileWaitingForAKeyKeepsThePanelOpenAndWaiting()
    {
        _panel.Select(GameControl.Jump, 0);
        _panel.StartCapture();

        // The host hands its options key to the panel first, then the panel reads the frame's keys.
        _devices.Press(KeyboardKey.F1, stillDown: false);
        Assert.False(_panel.Toggle());
        Frame();

        Assert.True(_panel.IsOpen, "F1 closed the panel while it waited for a key");
        Assert.Equal("Jump key 1", _panel.Waiting);
        Assert.Equal(KeyboardKey.Space, _settings.GetKey(GameControl.Jump, 0));
        Assert.Equal("F1 opens and closes the options and cannot be bound: press another key", _panel.Message);

        // Still waiting: the next key is taken.
        Rebind(GameControl.Jump, 0, KeyboardKey.W);
        Assert.Equal(KeyboardKey.W, _settings.GetKey(GameControl.Jump, 0));
    }

    [Fact]
    public void TheOptionsKeyClosesThePanelWhenNotWaiting()
    {
        Assert.False(_panel.Toggle());
        Assert.False(_panel.IsOpen);
        Assert.True(_panel.Toggle());
        Assert.True(_panel.IsOpen);
    }
}

/// <summary>Where the options panel draws its highlight bar against a row's text.</summary>
public sealed class OptionsHighlightTests
{
    // The button art is 16 pixels high; its dark outline and shade take two pixels top and bottom.
    private const float ArtHeight = 16f;
    private const float ArtEdgePixels = 2f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(16)]
    public void TheBarHoldsTheWholeRowsTextAndNoneOfItsNeighbours(int row)
    {
        var bar = OptionsPanel.HighlightRect(row);
        float edge = bar.Height / ArtHeight * ArtEdgePixels;
        var (textTop, textBottom) = OptionsPanel.TextSpan(row);

        Assert.True(bar.Top - edge >= textTop, $"the bar's top edge ({bar.Top - edge}) runs through the text (top {textTop})");
        Assert.True(bar.Top - bar.Height + edge <= textBottom, $"the bar's bottom edge ({bar.Top - bar.Height + edge}) runs through the text (bottom {textBottom})");
        Assert.True(bar.Top < OptionsPanel.TextSpan(row - 1).Bottom, "the bar reaches the row above's text");
        Assert.True(bar.Top - bar.Height > OptionsPanel.TextSpan(row + 1).Top, "the bar reaches the row below's text");
    }
}

/// <summary>Moving through the options with quick key presses.</summary>
public sealed class OptionsNavigationTests
{
    [Fact]
    public void EveryPressOfAQuickRunCountsAlsoWithinOneFrame()
    {
        var devices = new FakeDevices();
        var settings = new Settings(new MemoryIntStore());
        var panel = new OptionsPanel(settings, devices, _ => { });
        panel.Open();
        // A slow frame: four presses of Down and two of Right came in before it.
        foreach (var key in new[] { KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Right, KeyboardKey.Right })
        {
            devices.Press(key, stillDown: false);
        }
        panel.Update(Viewport.Fit(1280, 720));
        // The fifth row is the on-screen control size, stepped up twice by 10 %.
        Assert.Equal(120, settings.TouchSize);
    }
}
