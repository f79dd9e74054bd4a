using System.Diagnostics;
using System.Reflection.PortableExecutable;
using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Desktop;

namespace MarblePeakRun.Tests.Tools;

/// <summary>
/// The repository's ReadyToRun step (Directory.Build.targets) on a small executable of its own,
/// named as the game's executable project is: a Release build and a publish both give a
/// precompiled assembly, also with the package folder named without a trailing slash.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ReadyToRunBuildTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-r2r").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void AReleasePublishShipsTheExecutablesOwnAssemblyPrecompiled()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            // The step precompiles on linux-x64 only; elsewhere Release builds stay IL by design.
            return;
        }
        string repo = Path.GetDirectoryName(ShippedContent.Root)!;
        string project = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "Desktop")).FullName, "Desktop.csproj");
        File.WriteAllText(project, $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <AssemblyName>Probe</AssemblyName>
              </PropertyGroup>
              <Import Project="{Path.Combine(repo, "Directory.Build.targets")}" />
            </Project>
            """);
        File.WriteAllText(Path.Combine(_dir, "Desktop", "Program.cs"), "System.Console.WriteLine(\"probe\");\n");

        string packages = Dotnet(_dir, null, "nuget", "locals", "global-packages", "--list").Split(':', 2)[1].Trim();
        string withoutSlash = packages.TrimEnd('/');
        string publish = Path.Combine(_dir, "publish");
        Dotnet(_dir, withoutSlash, "publish", project, "-c", "Release", "-r", "linux-x64", "-o", publish, "-nodeReuse:false", "-v", "q", "-nologo");

        Assert.True(IsPrecompiled(Path.Combine(_dir, "Desktop", "bin", "Release", "net10.0", "linux-x64", "Probe.dll")), "the build output is plain IL");
        Assert.True(IsPrecompiled(Path.Combine(publish, "Probe.dll")), "the published assembly is plain IL");
    }

    private static bool IsPrecompiled(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static string Dotnet(string workingDirectory, string? packages, params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The test host's own MSBuild settings must not steer the child build.
        foreach (string name in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBuild", StringComparison.Ordinal)).ToList())
        {
            psi.Environment.Remove(name);
        }
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        if (packages != null)
        {
            psi.Environment["NUGET_PACKAGES"] = packages;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // About 20 s on a quiet machine; a build shares the cores with every other test, so the bound is wide.
        if (!p.WaitForExit(150_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not finish within 150 s");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"dotnet {string.Join(' ', args)}: exit {p.ExitCode}: {output.Result} {errors.Result}");
        return output.Result;
    }
}
