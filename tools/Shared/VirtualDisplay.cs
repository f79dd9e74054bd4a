/*
 * Start walks the display numbers 91 to 199, launches Xvfb on the first that looks unused and
 * returns once its socket file appears. A number that does not come up is given up for the next,
 * and null means no server could be had. The caller points a child process at the server through
 * Name, and must dispose the object to stop it.
 */
using System.Diagnostics;

namespace MarblePeakRun.Tools.Shared;

/// <summary>An Xvfb server of this run's own, on the first free display number from 91 on, stopped at the end.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay? Start()
    {
        for (int n = 91; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            Process? server;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (string a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                {
                    psi.ArgumentList.Add(a);
                }
                server = Process.Start(psi);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Xvfb could not be launched, for instance because it is not installed; another
                // number would not help.
                return null;
            }
            if (server == null)
            {
                return null;
            }
            // Both pipes are redirected, so they must be drained: a server blocked on a full pipe
            // would hang.
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
            // The wait ends on exit, on the socket or after 10 seconds, so both conditions are
            // checked again.
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return new VirtualDisplay(server, $":{n}");
            }
            // Taken by someone else meanwhile, or failed: try the next number.
            if (!server.HasExited)
            {
                server.Kill();
            }
            server.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}
