/*
 * Starts the game as a separate process through HostProcess.Run for a fixed number of frames and
 * judges it by the files it leaves behind. Two tests load a screenshot with PngPixels and probe
 * single pixels through AssertKind, whose colour predicates accept a range of shades; the third
 * compares two JSON reports as text. The exit code is checked before those files are opened, so a
 * failed start is reported with the process's own error output. xUnit builds a new instance for
 * each test, which gives each its own temporary folder until Dispose deletes it.
 */
using System.Text.Json;
using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The shipped game in a real window: the home screen and the first level, from the repository's own
/// content, checked on the screenshot by the colours of what must be there (sky, ground, buttons, HUD).
/// </summary>
public sealed class GameWindowEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-game-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [XvfbFact]
    public void TheHomeScreenShowsTheSkyThePlayButtonAndTheGround()
    {
        string shot = Path.Combine(_dir, "home.png");
        var (code, output, errors) = HostProcess.Run(
            new[] { "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") }, window: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var png = PngPixels.Load(shot);

        AssertKind(png, 640, 250, Sky, "sky under the title");
        AssertKind(png, 490, 315, Green, "the Play button");
        AssertKind(png, 640, 700, Earth, "the ground along the bottom");
        // A run can exit with 0 and still have logged an error, so both streams are searched as
        // well.
        Assert.DoesNotContain("ERROR", output + errors);
    }

    [XvfbFact]
    public void TheFirstLevelIsBuiltAndPlayedUnderTheHud()
    {
        string shot = Path.Combine(_dir, "level.png");
        string report = Path.Combine(_dir, "report.json");
        var (code, output, errors) = HostProcess.Run(
            new[] { "--level", "1", "--frames", "240", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data") },
            window: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var png = PngPixels.Load(shot);

        AssertKind(png, 640, 200, Sky, "sky over the level");
        AssertKind(png, 40, 700, Earth, "the ground under the start");
        AssertKind(png, 48, 36, Red, "the hearts counter");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("Level1.tmx", root.GetProperty("file").GetString());
        Assert.Equal(1, root.GetProperty("world").GetInt32());
        Assert.Equal("running", root.GetProperty("outcome").GetString());
        Assert.True(root.GetProperty("player").GetProperty("grounded").GetBoolean());
        Assert.True(root.GetProperty("objects").GetArrayLength() > 100);
    }

    /// <summary>
    /// A committed replay played in the window goes exactly as it does headless: the first 480 frames
    /// of it (the intro, then a few jumps) give the same report byte for byte.
    /// </summary>
    [XvfbFact]
    public void AReplayPlayedInTheWindowGoesAsItDoesHeadless()
    {
        string replay = Path.Combine(_dir, "start.replay");
        // Only the line starting with "frames " is replaced; the other lines, later inputs
        // included, are copied unchanged. The headless run below gets no --frames option, so this
        // header has to carry the same 480 that the window run is given.
        var lines = File.ReadAllLines(MarblePeakRun.Tests.Content.ReplaySetTests.PathOf(0))
            .Select(l => l.StartsWith("frames ", StringComparison.Ordinal) ? "frames 480" : l);
        File.WriteAllLines(replay, lines);
        string windowReport = Path.Combine(_dir, "window.json");
        string headlessReport = Path.Combine(_dir, "headless.json");
        // The window's player has progress of their own; the replay's header decides the run all the same.
        string data = Path.Combine(_dir, "w");
        // Written before the process starts, because the window run opens this same folder. The
        // headless run gets the separate folder "h" without these values, so stored progress
        // leaking into the replay would show as a difference between the reports.
        var progress = new MarblePeakRun.Platform.Storage.FileIntStore(data, new MarblePeakRun.Platform.Log(null, toConsole: false));
        progress.SetInt("Coin", 700);
        progress.SetInt("Life", 4);
        progress.SetInt("MoreTime", 1);
        var (code, output, errors) = HostProcess.Run(
            new[] { "--inputs", replay, "--frames", "480", "--report", windowReport, "--data-dir", data },
            window: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        (code, _, errors) = HostProcess.Run(new[] { "--headless", "--inputs", replay, "--report", headlessReport, "--data-dir", Path.Combine(_dir, "h") });
        Assert.True(code == 0, errors);

        using (var doc = JsonDocument.Parse(File.ReadAllText(windowReport)))
        {
            // Guards the comparison below: two runs in which the player never moved would also
            // give equal reports.
            Assert.True(doc.RootElement.GetProperty("player").GetProperty("x").GetDouble() > 20, "the replay did not move the player");
        }
        // Compared as raw text, so property order and number formatting have to match too, not
        // just the values.
        Assert.Equal(File.ReadAllText(headlessReport), File.ReadAllText(windowReport));
    }

    /// <summary>
    /// Blue has to be bright and also lead red: (100,180,230) passes because 230 &gt; 140, while
    /// white fails because 255 &gt; 295 is false.
    /// </summary>
    private static bool Sky((byte R, byte G, byte B) c) => c.B > 150 && c.B > c.R + 40;

    private static bool Green((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 20;

    /// <summary>
    /// The floor of 60 on red rejects near-black: (50,30,10) has the lead over blue, 50 &gt; 40,
    /// but is too dark.
    /// </summary>
    private static bool Earth((byte R, byte G, byte B) c) => c.R > c.B + 30 && c.R > 60;

    /// <summary>
    /// The caps on green and blue keep out white and orange, which are just as strong in red.
    /// </summary>
    private static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.G < 110 && c.B < 110;

    /// <summary>
    /// The coordinates are absolute screenshot pixels and the tests pass no window size, so a
    /// change of default size or layout means choosing new points. The failure message gives the
    /// colour found, to help with that.
    /// </summary>
    private static void AssertKind(PngPixels png, int x, int y, Func<(byte R, byte G, byte B), bool> kind, string what)
    {
        var c = png.At(x, y);
        Assert.True(kind(c), $"pixel ({x},{y}) should show {what}, but is ({c.R},{c.G},{c.B})");
    }
}
