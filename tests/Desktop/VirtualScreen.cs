using System.Diagnostics;
using System.Globalization;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// An Xvfb server of one test's own with a 1280 × 720 screen, stopped when disposed. The server
/// picks its display number itself (-displayfd) and reports it once it accepts connections: a
/// number chosen beforehand (as xvfb-run -a does, from the lock files) can be taken by another
/// server starting at the same moment, or still be held by the sockets of one shutting down, and the
/// game then finds no display or someone else's.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of the server, e.g. ":3".</summary>
    public string Display { get; }

    public static VirtualScreen Start()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var server = Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartWait) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            Stop(server);
            throw new InvalidOperationException($"Xvfb did not report a display: {(errors.IsCompleted ? errors.Result : string.Empty)}");
        }
        return new VirtualScreen(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
        }
        bool ended = server.WaitForExit(10_000);
        server.Dispose();
        if (!ended)
        {
            throw new TimeoutException("Xvfb did not end within 10 s of being killed");
        }
    }
}
