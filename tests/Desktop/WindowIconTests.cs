/*
 * Starts the game on a virtual X screen, reads its window's icon property with xprop and compares
 * it with the shipped picture files. ReadIcons asks again until the window answers, and Parse cuts
 * the list of numbers into pictures keyed by size. The property exists only while the window does,
 * so the game is kept running during the reading and killed in the finally block. The screen is
 * declared before the game process and is therefore disposed after it.
 */
using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Desktop;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The window carries the game's icon, read back from the X server as a desktop would read it.</summary>
public sealed class WindowIconTests : IDisposable
{
    private static readonly TimeSpan FindWait = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-icon").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [XvfbFact]
    public void TheWindowShowsTheGamesIconInEachSize()
    {
        string? xprop = HostProcess.FindOnPath("xprop");
        Assert.True(xprop != null, "xprop is not installed (apt-get install x11-utils); it reads the window's icon back");
        using var screen = VirtualScreen.Start();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { HostProcess.HostDll, "--frames", "3600", "--data-dir", Path.Combine(_dir, "data") })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = screen.Display;
        // Inherited values are dropped, so the game neither uses the authority file of another X
        // server nor loads content from another folder.
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment.Remove("MARBLEPEAKRUN_CONTENT");
        using var game = Process.Start(psi)!;
        // Both pipes are drained though the text is not used, because a full pipe would block the
        // game.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            var icons = ReadIcons(xprop, screen.Display, game);
            // The keys are sorted before the comparison, so WindowIcon.Sizes has to be in
            // ascending order.
            Assert.Equal(WindowIcon.Sizes, icons.Keys.Order());
            foreach (int size in WindowIcon.Sizes)
            {
                var png = PngPixels.Load(Path.Combine(ShippedContent.Root, WindowIcon.Folder, WindowIcon.FileName(size)));
                uint[] argb = icons[size];
                for (int y = 0; y < size; y++)
                {
                    for (int x = 0; x < size; x++)
                    {
                        uint p = argb[(y * size) + x];
                        // The top byte is alpha, and only opaque pixels are compared. For example,
                        // ff204060 is checked as red 20, green 40, blue 60 (hex), while 80204060
                        // is skipped.
                        if (p >> 24 != 255)
                        {
                            continue;
                        }
                        var (r, g, b) = png.At(x, y);
                        Assert.True(((p >> 16) & 255, (p >> 8) & 255, p & 255) == (r, g, b), $"icon {size}: pixel ({x}, {y}) is {p:x8}, the picture has {r:x2}{g:x2}{b:x2}");
                    }
                }
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            game.WaitForExit(10_000);
        }
    }

    /// <summary>The window's _NET_WM_ICON: each picture by its size, as ARGB pixels row by row.</summary>
    private static Dictionary<int, uint[]> ReadIcons(string xprop, string display, Process game)
    {
        var clock = Stopwatch.StartNew();
        string last = string.Empty;
        while (clock.Elapsed < FindWait)
        {
            // A game that has already ended fails the test at once instead of using up the whole
            // wait.
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before its window was found");
            var psi = new ProcessStartInfo(xprop)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-display", display, "-name", DesktopHost.Title, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            // Reading starts before the wait: the icon's numbers can overfill the pipe, and xprop
            // would then never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                throw new TimeoutException("xprop did not answer within 10 s");
            }
            last = output.Result + errors.Result;
            int eq = output.Result.IndexOf('=', StringComparison.Ordinal);
            // Exit code 0 is not enough, since xprop also ends normally when the window lacks the
            // property; only a printed value has an equals sign.
            if (p.ExitCode == 0 && eq >= 0)
            {
                return Parse(output.Result[(eq + 1)..]);
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window named '{DesktopHost.Title}' with an icon within {FindWait.TotalSeconds:F0} s; xprop said: {last.Trim()}");
    }

    private static Dictionary<int, uint[]> Parse(string values)
    {
        uint[] n = values.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var icons = new Dictionary<int, uint[]>();
        // Each picture is its width, its height and then its pixels. A 16 x 16 icon takes 2 + 256
        // = 258 numbers, so the next one starts at index 258.
        for (int i = 0; i + 2 <= n.Length;)
        {
            int w = (int)n[i], h = (int)n[i + 1];
            // The width alone is the key, so a picture that is not square is refused.
            Assert.True(w == h, $"an icon of {w} x {h}");
            Assert.True(i + 2 + (w * h) <= n.Length, $"the {w} x {h} icon is cut short");
            icons[w] = n[(i + 2)..(i + 2 + (w * h))];
            i += 2 + (w * h);
        }
        return icons;
    }
}
