using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

public class KeyLabelsTests
{
    /// <summary>
    /// The window hands the labels over every frame; unchanged settings must leave the controls as
    /// they are, or every hint sign on screen makes its text again each frame.
    /// </summary>
    [Fact]
    public void UnchangedSettingsLeaveTheControlsAloneAndAChangedKeyIsHandedOver()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var settings = new Settings(new MemoryIntStore());
        var labels = new KeyLabels();
        labels.Apply(engine, settings);
        Assert.Equal("Space / Up", engine.Controls.KeyLabel("jump"));
        int version = engine.Controls.Version;
        for (int frame = 0; frame < 3; frame++)
        {
            labels.Apply(engine, settings);
        }
        Assert.Equal(version, engine.Controls.Version);

        settings.SetKey(GameControl.Jump, 1, KeyboardKey.W);
        labels.Apply(engine, settings);
        Assert.Equal("Space / W", engine.Controls.KeyLabel("jump"));
        Assert.NotEqual(version, engine.Controls.Version);
    }
}
