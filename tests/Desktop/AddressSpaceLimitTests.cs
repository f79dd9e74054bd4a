using System.Diagnostics;
using System.Text.Json;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The game under an address-space limit (ulimit -v, as shared machines and some launchers set):
/// what the runtime reserves up front must leave room for the threads a level read starts.
/// </summary>
public sealed class AddressSpaceLimitTests : IDisposable
{
    private const long TwoGiB = 2L * 1024 * 1024 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-aslimit").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheFirstLevelLoadsInEveryRunUnderATwoGibLimit()
    {
        string prlimit = HostProcess.FindOnPath("prlimit") ?? throw new InvalidOperationException("prlimit (util-linux) is not on the PATH");
        // Without a bounded heap reservation about half the runs failed, so eight in a row tell.
        for (int run = 0; run < 8; run++)
        {
            string data = Path.Combine(_dir, "data" + run);
            string report = Path.Combine(_dir, "r" + run + ".json");
            var (code, errors) = RunLimited(prlimit, "--headless", "--level", "1", "--frames", "30", "--data-dir", data, "--report", report);
            Assert.True(code == 0, $"run {run}: exit {code}: {errors}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("outcome").GetString() == "running", $"run {run}: {File.ReadAllText(Path.Combine(data, "log.txt"))}");
            Assert.True(doc.RootElement.GetProperty("objects").GetArrayLength() > 100, $"run {run}: the level was not built");
        }
    }

    private static (int Code, string Errors) RunLimited(string prlimit, params string[] args)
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
        psi.Environment.Remove(MarblePeakRun.Desktop.DiagnosticScene.EnvironmentVariable);
        psi.Environment.Remove("MARBLEPEAKRUN_CONTENT");
        foreach (string name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(name);
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop host did not finish within 30 s under the limit");
        }
        p.WaitForExit();
        _ = output.Result;
        return (p.ExitCode, errors.Result);
    }
}
