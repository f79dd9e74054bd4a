/*
 * Checks that a data folder serves one running game at a time and that trouble with its lock is
 * reported for what it is. A test first holds the lock through DataFolderLock.TryTake or puts
 * something in the lock file's place. It then runs a one-frame headless game on the folder through
 * HostProcess and reads the exit code, the output and the error lines.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>One game per data folder: a second instance says so and stops instead of overwriting the first one's progress.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-lock").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ASecondInstanceOnTheSameFolderStopsWithOneLineAndCodeOne()
    {
        string data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var args = new[] { "--headless", "--frames", "1", "--data-dir", data };
        // The test process plays the first instance, so the game started inside this block is the
        // second. The lock has to stay held until that run has ended, and leaving the block frees
        // it.
        using (var first = DataFolderLock.TryTake(data, out string? error))
        {
            Assert.True(first != null, error);
            var (code, output, errors) = HostProcess.Run(args);
            Assert.Equal(1, code);
            Assert.Contains("in use", Assert.Single(errors.TrimEnd('\n').Split('\n')), StringComparison.Ordinal);
            Assert.Equal(string.Empty, output);
            // The refused game must stop before it saves anything.
            Assert.False(File.Exists(Path.Combine(data, "progress.dat")));
        }

        // Once the first one has gone, the folder is free again; another folder never was taken.
        Assert.Equal(0, HostProcess.Run(args).ExitCode);
        // Taking the lock here also shows that the run just above let go of it on exit. It is then
        // held while a game runs on another folder, which proves the lock is per folder.
        using var held = DataFolderLock.TryTake(data, out _);
        Assert.NotNull(held);
        Assert.Equal(0, HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "other") }).ExitCode);
    }

    // Only a lock another process holds is "in use"; anything else says what failed.
    [Theory]
    [InlineData("proc")]
    [InlineData("sys")]
    [InlineData("dangling link")]
    public void ALockThatCannotBeMadeSaysWhatFailedNotThatTheFolderIsInUse(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // /proc and /sys refuse new files even to root, so these cases also fail as intended where
        // tests run as root; a folder with its write permission removed would not.
        string data = kind switch
        {
            "proc" => "/proc",
            "sys" => "/sys",
            _ => Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName,
        };
        if (kind == "dangling link")
        {
            // The folder "nowhere" is never made, so opening the lock through the link cannot
            // create its target.
            File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), Path.Combine(_dir, "nowhere", "x"));
        }
        var (code, output, errors) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", data });
        // The exit code is the one used for a folder in use, so only the text tells the two
        // troubles apart.
        Assert.Equal(Program.DataFolderInUseExitCode, code);
        Assert.Equal(string.Empty, output);
        string line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain("in use", line, StringComparison.Ordinal);
        Assert.StartsWith($"Cannot lock the data folder '{data}': {DataFolderLock.FileName}", line, StringComparison.Ordinal);
        if (kind == "dangling link")
        {
            Assert.Contains($"is a link to '{Path.Combine(_dir, "nowhere", "x")}'", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AFolderStandingAtTheLockIsSetAsideOnceAndTheGameRuns()
    {
        string data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        Directory.CreateDirectory(lockPath);
        // A file inside makes the folder non-empty and lets the test see that it was moved with
        // its contents, not deleted.
        File.WriteAllText(Path.Combine(lockPath, "kept.txt"), "mine");
        var args = new[] { "--headless", "--frames", "1", "--data-dir", data };

        var (code, _, errors) = HostProcess.Run(args);
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("set aside as " + DataFolderLock.FileName + ".damaged-", Assert.Single(errors.TrimEnd('\n').Split('\n')), StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetDirectories(data, DataFolderLock.FileName + ".damaged-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "kept.txt")));
        // File.Exists is false for a folder, so this shows that a real file now has the lock's
        // name. It remains after the game has ended.
        Assert.True(File.Exists(lockPath));

        // The second run meets the lock file left by the first. A leftover file is normal, so it
        // is neither refused nor set aside.
        var again = HostProcess.Run(args);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("set aside", again.Errors, StringComparison.Ordinal);
    }
}
