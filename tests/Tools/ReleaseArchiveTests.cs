/*
 * Checks a packed Linux release from the outside. An environment variable names the archive: the
 * attribute skips the test when it is unset, and the test reads the same variable to find the
 * file. The test unpacks the archive, inspects its texts, icons, execute bits and assemblies, then
 * starts the launcher and compares its headless replay report with one from the repository's
 * build. All output goes below one temporary folder, which is deleted afterwards.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;
using MarblePeakRun.Tests.Desktop;

namespace MarblePeakRun.Tests.Tools;

/// <summary>Runs only when a release archive has been built and named (.ci/run builds one with tools/release.sh).</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public const string Variable = "MARBLEPEAKRUN_RELEASE_ARCHIVE";

    public ReleaseFactAttribute()
    {
        // An empty value counts as unset. A value that names a missing file does not skip: the
        // test runs and fails when tar cannot open it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"no release archive: build one with tools/release.sh and name it in {Variable}";
        }
    }
}

/// <summary>
/// The release archive as a player gets it: unpacked into an empty folder outside the repository,
/// started from there with nothing but what it brings, and played headless on a recorded run.
/// </summary>
public sealed class ReleaseArchiveTests : IDisposable
{
    private static readonly string[] GameAssemblies = ["MarblePeakRun.Platform.dll", "MarblePeakRun.Game.dll", "MarblePeakRun.Session.dll", "MarblePeakRun.Desktop.dll"];

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-release").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [ReleaseFact]
    public void TheUnpackedReleaseRunsOnItsOwnAndPlaysARecordedRunAsTheRepositoryDoes()
    {
        // With an archive named, another system gives a failure here, not a skip.
        Assert.True(OperatingSystem.IsLinux(), "the release is built for linux-x64 and tested there");
        // Made absolute because tar runs with the temporary folder as its working directory, where
        // a relative name would point elsewhere.
        string archive = Path.GetFullPath(Environment.GetEnvironmentVariable(ReleaseFactAttribute.Variable)!);
        string repo = Path.GetDirectoryName(ShippedContent.Root)!;
        // The added separator keeps a sibling apart: /src/game-tmp does not lie inside /src/game,
        // though the bare names share a prefix.
        Assert.False(_dir.StartsWith(repo + Path.DirectorySeparatorChar, StringComparison.Ordinal), "the test folder is inside the repository");
        Run("tar", _dir, null, "-xzf", archive, "-C", _dir);

        string version = typeof(GameVersion).Assembly.GetName().Version!.ToString(3);
        string top = Path.Combine(_dir, $"MarblePeakRun-{version}-linux-x64");
        // Must run before the player folder and the reports are created, since they go into the
        // same directory and would count as extra entries.
        Assert.Equal([top], Directory.GetFileSystemEntries(_dir));
        string game = Path.Combine(top, "game");

        // What a player reads and what a desktop needs.
        Assert.Contains("The Marble Peak Run developers", File.ReadAllText(Path.Combine(top, "LICENSE")), StringComparison.Ordinal);
        string readme = File.ReadAllText(Path.Combine(top, "README.txt"));
        Assert.Contains($"Marble Peak Run {version}", readme, StringComparison.Ordinal);
        Assert.Contains("promoServer", readme, StringComparison.Ordinal);
        // The one permitted handle is taken out first, so any other @, as in an e-mail address,
        // fails.
        Assert.DoesNotContain("@", readme.Replace("@raysan5", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        string[] entry = File.ReadAllLines(Path.Combine(top, "marblepeakrun.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Icon=marblepeakrun", entry);
        foreach (int size in new[] { 32, 64, 128, 256 })
        {
            var icon = PngPixels.Load(Path.Combine(top, "icons", "hicolor", $"{size}x{size}", "apps", "marblepeakrun.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        Assert.True(File.Exists(Path.Combine(top, "licenses", "dotnet-LICENSE.txt")), "the runtime's licence is missing");
        foreach (string launcher in new[] { "marblepeakrun", "install-desktop-entry.sh", "game/MarblePeakRun.Desktop" })
        {
            // Tests the owner's execute bit, which tar restores from the archive.
            Assert.True(OperatingSystem.IsLinux() && (File.GetUnixFileMode(Path.Combine(top, launcher)) & UnixFileMode.UserExecute) != 0, $"{launcher} cannot be run");
        }

        // Self-contained and precompiled: no runtime of the machine's is used, no code waits for the JIT.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(game, "MarblePeakRun.Desktop.runtimeconfig.json")), StringComparison.Ordinal);
        foreach (string assembly in GameAssemblies)
        {
            Assert.True(IsPrecompiled(Path.Combine(game, assembly)), $"{assembly} is plain IL in the release");
        }

        string player = Directory.CreateDirectory(Path.Combine(_dir, "player")).FullName;
        // Trimming the final newline makes the last array element the last printed line, not an
        // empty string.
        string[] versionLines = Run(Path.Combine(top, "marblepeakrun"), player, player, "--version").TrimEnd().Split('\n');
        Assert.StartsWith($"Marble Peak Run {version}", versionLines[0], StringComparison.Ordinal);
        string contentVersion = File.ReadAllText(Path.Combine(ShippedContent.Root, GameVersion.ContentFile)).Trim();
        // The path must be the unpacked folder's, so a launcher that picked up the repository's
        // content would fail here.
        Assert.Equal($"content {contentVersion} in {Path.Combine(game, "content")}", versionLines[^1]);

        // A recorded clear, played by the release from its own content and by the repository's build:
        // the same report, byte for byte.
        string replay = Path.Combine("content", "replays", "Level1.replay");
        string released = Path.Combine(player, "report.json");
        Run(Path.Combine(top, "marblepeakrun"), player, player,
            "--headless", "--inputs", Path.Combine(game, replay), "--report", released, "--data-dir", Path.Combine(player, "data"));
        string own = Path.Combine(_dir, "repository-report.json");
        // A separate data directory keeps the two runs from sharing saved state.
        var (code, _, errors) = HostProcess.Run(["--headless", "--inputs", Path.Combine(repo, replay), "--report", own, "--data-dir", Path.Combine(_dir, "repository-data")]);
        Assert.True(code == 0, $"the repository's build: exit {code}: {errors}");
        // Checked apart from the comparison, because two equal reports of a failed run would pass
        // that.
        Assert.Contains("\"outcome\": \"cleared\"", File.ReadAllText(released), StringComparison.Ordinal);
        Assert.Equal(File.ReadAllText(own), File.ReadAllText(released));

        string[] log = File.ReadAllLines(Path.Combine(player, "data", "log.txt"));
        Assert.Contains(log, l => l.Contains($"content {Path.Combine(game, "content")}", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" WARN ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A ReadyToRun image has a non-empty managed native header; plain IL has size 0, and a file
    /// without a CLI header gives null, so false.
    /// </summary>
    private static bool IsPrecompiled(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    /// <summary>Runs a program as a player's shell would: nothing of the repository's or the test host's .NET in its environment.</summary>
    private static string Run(string program, string workingDirectory, string? home, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The names are copied to a list first, so removal does not disturb the enumeration.
        foreach (string name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MARBLEPEAKRUN_", StringComparison.Ordinal)).ToList())
        {
            psi.Environment.Remove(name);
        }
        // Null leaves both variables as inherited. Otherwise XDG_DATA_HOME goes too, since by
        // convention it overrides the data folder below HOME.
        if (home != null)
        {
            psi.Environment["HOME"] = home;
            psi.Environment.Remove("XDG_DATA_HOME");
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full, unread pipe would block it until
        // the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(50_000))
        {
            // The whole tree is killed, so a process started by a launcher script does not outlive
            // the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within 50 s");
        }
        p.WaitForExit();
        // The message is built on success too, so both reads have finished by the time this
        // returns.
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {output.Result} {errors.Result}");
        return output.Result;
    }
}
