using System.Globalization;
using System.Text.RegularExpressions;
using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The window's own frame loop (input, sound, drawing, pacing) allocates nothing in steady play:
/// the widest shipped level played from its replay in a real window, a thousand frames counted
/// after its first ones, as the window logs them when it closes.
/// </summary>
public sealed partial class WindowAllocationTests : IDisposable
{
    private const int CountedFrames = 1000;

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-window-alloc").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [XvfbFact]
    public void SteadyPlayInTheWindowAllocatesNothingOfItsOwn()
    {
        int frames = PlayAllocations.SettleFrames + CountedFrames + 1;
        var (code, output, errors) = HostProcess.Run(
            new[] { "--inputs", MarblePeakRun.Tests.Content.ReplaySetTests.PathOf(55), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, "data") },
            window: true, timeoutMs: 55_000);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        string console = output + errors;
        var line = console.Split('\n').FirstOrDefault(l => l.Contains(PlayAllocations.LinePrefix, StringComparison.Ordinal));
        Assert.True(line != null, $"the window logged no play allocations\n{console}");
        var m = Figures().Match(line);
        Assert.True(m.Success, line);
        Assert.True(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= CountedFrames, line);
        Assert.True(m.Groups[2].Value == "0", $"the window's own work allocated in play: {line}");
    }

    [GeneratedRegex(@"(\d+) frames counted; the window's own work (\d+) bytes")]
    private static partial Regex Figures();
}
