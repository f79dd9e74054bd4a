using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Game;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The level maker's loop in a real window: a map played with --watch is rebuilt soon after each
/// save, with the player left where it was; a save that cannot be read is one log line and the
/// level played stays.
/// </summary>
public sealed class MapWatchWindowTests : IDisposable
{
    // Frames the window runs: about twenty seconds, twice what the saves below need on a loaded machine.
    private const int Frames = 1200;

    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(25);

    // The watch reads a save within half a second; a loaded machine gets ten times that.
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(5);

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-watch").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [XvfbFact]
    public void ASavedMapIsRebuiltWithThePlayerWhereItWasAndABrokenSaveLeavesTheLevel()
    {
        string map = Path.Combine(_dir, "map.tmx");
        string original = LevelFixtures.Read("maker/platform_pit.tmx");
        File.WriteAllText(map, original);
        string report = Path.Combine(_dir, "report.json");
        // The new version: a stone in the ground at column 9, and the start marker moved on to column 6.
        const string groundRow = "1,1,1,1,1,1,1,1,1,1,1,1,0,30,";
        const string startRow = "0,0,0,7,0,0,0,0,38,";
        Assert.Contains(groundRow, original);
        Assert.Contains(startRow, original);
        string changed = original.Replace(groundRow, "1,1,1,1,1,1,1,1,1,5,1,1,0,30,", StringComparison.Ordinal)
            .Replace(startRow, "0,0,0,0,0,0,7,0,38,", StringComparison.Ordinal);

        using var screen = VirtualScreen.Start();
        var lines = new BlockingCollection<string>();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { HostProcess.HostDll, "--map", map, "--watch", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report, "--data-dir", Path.Combine(_dir, "data") })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment.Remove("MARBLEPEAKRUN_CONTENT");
        psi.Environment.Remove(DiagnosticScene.EnvironmentVariable);
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => Add(lines, e.Data);
        game.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var seen = new List<string>();
        try
        {
            WaitFor(lines, seen, "Watching level file ", StartWait);
            // The level stands on the first frames; a moment of play first.
            Thread.Sleep(1000);
            File.WriteAllText(map, "<map>not a level");
            WaitFor(lines, seen, "Level file map.tmx: line 1: the file: map width missing", SaveWait);
            Assert.Contains(seen, l => l.Contains("the level played stays as it was", StringComparison.Ordinal));
            File.WriteAllText(map, changed);
            WaitFor(lines, seen, "Level file map.tmx saved: level rebuilt (1)", SaveWait);
            Assert.True(game.WaitForExit(30_000), "the window did not end after its frames");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{string.Join("\n", seen.Concat(lines))}");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var objects = root.GetProperty("objects").EnumerateArray()
            .Select(o => (Name: o.GetProperty("name").GetString(), X: o.GetProperty("x").GetDouble(), Y: o.GetProperty("y").GetDouble())).ToList();
        Assert.Contains(("Stone", 9.0, 0.0), objects);
        Assert.Contains(("PlayerStart", 6.0, 1.0), objects);
        // Where it stood when the file was saved, not at the new start marker.
        Assert.Equal(3, root.GetProperty("player").GetProperty("x").GetDouble(), 1);
        Assert.Equal("running", root.GetProperty("outcome").GetString());
    }

    private static void Add(BlockingCollection<string> lines, string? line)
    {
        if (line != null)
        {
            lines.Add(line);
        }
    }

    private static void WaitFor(BlockingCollection<string> lines, List<string> seen, string text, TimeSpan wait)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < wait)
        {
            if (lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)))
            {
                seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }
        }
        Assert.Fail($"no line with '{text}' within {wait.TotalSeconds:0} s; the game printed:\n{string.Join("\n", seen)}");
    }
}
