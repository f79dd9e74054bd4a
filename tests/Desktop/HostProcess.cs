using System.Diagnostics;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Runs the real desktop executable (the build beside the tests) and collects what it printed.</summary>
internal static class HostProcess
{
    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Desktop.dll");

    /// <summary>Runs the executable; with <paramref name="window"/>, in a window on a virtual X server of its own.</summary>
    public static (int ExitCode, string Output, string Errors) Run(
        IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool window = false, int timeoutMs = 50_000)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo
        {
            FileName = dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HostDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // A diagnostic switch left in the developer's shell must not change what a test sees.
        psi.Environment.Remove(DiagnosticScene.EnvironmentVariable);
        psi.Environment.Remove("MARBLEPEAKRUN_CONTENT");
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                psi.Environment[k] = v;
            }
        }
        using var screen = window ? VirtualScreen.Start() : null;
        if (screen != null)
        {
            psi.Environment["DISPLAY"] = screen.Display;
            psi.Environment.Remove("XAUTHORITY");
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop host did not finish within {timeoutMs} ms");
        }
        // Its output ends with it, unless something it started still holds the pipes.
        if (!Task.WaitAll([output, errors], 10_000))
        {
            throw new TimeoutException("the desktop host ended but its output did not close within 10 s");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            // With an empty entry Path.Combine would return the bare name, and File.Exists would
            // then look in the current directory.
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
