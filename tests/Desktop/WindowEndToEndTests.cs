using System.Text.Json;
using MarblePeakRun.Desktop;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Runs only where Xvfb is installed (.ci/run installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (HostProcess.FindOnPath("Xvfb") == null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); the window end-to-end tests need a virtual X server";
        }
    }
}

/// <summary>
/// The real executable in a window on a virtual X server: what its screenshot shows is checked
/// pixel by pixel, so drawing, camera scale, sorting, flipping and the interface are all in play.
/// </summary>
public sealed class WindowEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [XvfbFact]
    public void TheWindowDrawsTheWorldThroughTheCameraWithTheInterfaceOnTop()
    {
        string shot = Path.Combine(_dir, "shot.png");
        string report = Path.Combine(_dir, "report.json");
        var env = new Dictionary<string, string> { [DiagnosticScene.EnvironmentVariable] = "1" };
        var (code, output, errors) = HostProcess.Run(
            new[] { "--frames", "30", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data") },
            env, window: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var png = PngPixels.Load(shot);
        Assert.Equal(DesktopHost.DefaultWidth, png.Width);
        Assert.Equal(DesktopHost.DefaultHeight, png.Height);

        // Orthographic size 5: 10 units from top to bottom, 72 pixels a unit, origin at the centre.
        AssertColour(png, 100, 650, DiagnosticScene.Background);
        AssertColour(png, 352, 360, DiagnosticScene.BlockRed);        // (-4, 0)
        AssertColour(png, 900, 360, DiagnosticScene.BlockGreen);      // (4, 0), order 1 over blue
        AssertColour(png, 1020, 360, DiagnosticScene.BlockBlue);      // blue's right edge sticks out
        AssertColour(png, 600, 144, DiagnosticScene.FlipRight);       // (0, 3) mirrored: right half on the left
        AssertColour(png, 680, 144, DiagnosticScene.FlipLeft);
        AssertColour(png, 640, 610, DiagnosticScene.Banner);          // canvas (0, -250)
        // Just outside the red block: the tile edge lands on the pixel grid.
        AssertColour(png, 352, 286, DiagnosticScene.Background);
        AssertColour(png, 352, 289, DiagnosticScene.BlockRed);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());

        // Without a sound card (as here) the run says so once and the sound library stays quiet.
        string console = output + errors;
        Assert.DoesNotContain("ALSA", console);
        Assert.True(console.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, console);
    }

    [XvfbFact]
    public void AScreenshotThatCannotBeWrittenEndsTheRunWithCodeOne()
    {
        // A folder stands where the picture should go.
        string shot = Directory.CreateDirectory(Path.Combine(_dir, "taken.png")).FullName;
        var env = new Dictionary<string, string> { [DiagnosticScene.EnvironmentVariable] = "1" };
        var (code, output, errors) = HostProcess.Run(
            new[] { "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") }, env, window: true);
        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Cannot save screenshot", output + errors, StringComparison.Ordinal);
    }

    [XvfbFact]
    public void AMissingSceneIsShownAsAMessageInsteadOfAnEmptyWindow()
    {
        string shot = Path.Combine(_dir, "missing.png");
        string content = Directory.CreateDirectory(Path.Combine(_dir, "content")).FullName;
        string data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = content };
        var (code, output, errors) = HostProcess.Run(new[] { "--frames", "10", "--screenshot", shot, "--data-dir", data }, env, window: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var png = PngPixels.Load(shot);
        // No camera: a black view with the red message bar along the bottom edge.
        Assert.Equal((0, 0, 0), png.At(640, 300));
        var (r, g, b) = png.At(4, png.Height - 4);
        Assert.True(r > 80 && g < 30 && b < 30, $"expected the red message bar, got ({r},{g},{b})");
        // Some of the bar is covered by the white text of the message.
        bool text = false;
        for (int x = 0; x < 600 && !text; x++)
        {
            for (int y = png.Height - 30; y < png.Height && !text; y++)
            {
                text = png.At(x, y) == (255, 255, 255);
            }
        }
        Assert.True(text, "the message text is not drawn");
        Assert.Contains("Scene 'Home' is missing", File.ReadAllText(Path.Combine(data, HostSetup.LogFileName)));
    }

    private static void AssertColour(PngPixels png, int x, int y, MarblePeakRun.Platform.Core.Color expected)
    {
        var (r, g, b) = png.At(x, y);
        var want = ((byte)MathF.Round(expected.R * 255f), (byte)MathF.Round(expected.G * 255f), (byte)MathF.Round(expected.B * 255f));
        Assert.True(Math.Abs(r - want.Item1) <= 2 && Math.Abs(g - want.Item2) <= 2 && Math.Abs(b - want.Item3) <= 2,
            $"pixel ({x},{y}) is ({r},{g},{b}), expected {want}");
    }
}
