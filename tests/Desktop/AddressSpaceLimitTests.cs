using System.Diagnostics;
using System.Text.Json;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The game under an address-space limit (ulimit -v, as shared machines and some launchers set):
/// what the runtime reserves up front must leave room for the threads a level read starts.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class AddressSpaceLimitTests : IDisposable
{
    private const long TwoGiB = 2L * 1024 * 1024 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-aslimit").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheFirstLevelLoadsInEveryRunUnderATwoGibLimit()
    {
        string prlimit = HostProcess.FindOnPath("prlimit") ?? throw new InvalidOperationException("prlimit (util-linux) is not on the PATH");
        // Without a bounded heap reservation about half the runs failed, so eight tell. Each process
        // has a limit of its own, so they run side by side.
        var runs = Enumerable.Range(0, 8).Select(run => StartLimited(prlimit,
            "--headless", "--level", "1", "--frames", "30", "--data-dir", Path.Combine(_dir, "data" + run), "--report", Path.Combine(_dir, "r" + run + ".json"))).ToList();
        var deadline = DateTime.UtcNow.AddSeconds(50);
        try
        {
            for (int run = 0; run < runs.Count; run++)
            {
                var (p, errors) = runs[run];
                int left = (int)Math.Max(0, (deadline - DateTime.UtcNow).TotalMilliseconds);
                Assert.True(p.WaitForExit(left), $"run {run} did not end within 50 s");
                p.WaitForExit();
                string data = Path.Combine(_dir, "data" + run);
                string report = Path.Combine(_dir, "r" + run + ".json");
                Assert.True(p.ExitCode == 0, $"run {run}: exit {p.ExitCode}: {errors}");
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                Assert.True(doc.RootElement.GetProperty("outcome").GetString() == "running", $"run {run}: {File.ReadAllText(Path.Combine(data, "log.txt"))}");
                Assert.True(doc.RootElement.GetProperty("objects").GetArrayLength() > 100, $"run {run}: the level was not built");
            }
        }
        finally
        {
            foreach (var (p, _) in runs)
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
                p.Dispose();
            }
        }
    }

    /// <summary>Starts the host under the limit; its error output is gathered as it comes.</summary>
    private static (Process Process, System.Text.StringBuilder Errors) StartLimited(string prlimit, params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = prlimit,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--as=" + TwoGiB);
        psi.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(HostProcess.HostDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove(DiagnosticScene.EnvironmentVariable);
        psi.Environment.Remove("MARBLEPEAKRUN_CONTENT");
        foreach (string name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(name);
        }
        var errors = new System.Text.StringBuilder();
        var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return (p, errors);
    }
}
