/*
 * Saves through FileIntStore, breaks the folder under it in several ways, and compares the files
 * on disk, IsSaved and the log. Open makes the store and checks which way of saving it really
 * uses; Snapshot captures a folder's bytes, so that a failed save can be shown to have changed
 * nothing. The tests of failing saves write twice first, so that both a main file and a backup
 * exist to be lost. MakeUnwritable and MakeWritable work as a pair through _immutable, and Dispose
 * undoes what a failed test left behind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

/// <summary>
/// Saves made with the C library's calls (64-bit Linux) and through the runtime's file API leave the same
/// files, report the same failures and lose nothing. Each case runs both ways where both exist.
/// </summary>
public sealed class StoreSaveCallsTests : IDisposable
{
    private readonly string _parent = Directory.CreateTempSubdirectory("mpr-save").FullName;
    private readonly Log _log = new(null, toConsole: false);
    private readonly List<string> _immutable = [];

    public void Dispose()
    {
        // The order matters: an immutable folder refuses a change of mode, and a folder without
        // write permission refuses the deletion of its contents.
        foreach (string path in _immutable)
        {
            Chattr("-i", path);
        }
        if (!OperatingSystem.IsWindows())
        {
            foreach (string dir in Directory.EnumerateDirectories(_parent))
            {
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        Directory.Delete(_parent, recursive: true);
    }

    private static bool DirectCallsExist =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    public static TheoryData<bool> BothWays() => new() { true, false };

    private string Folder(string name = "data") => Path.Combine(_parent, name);

    private FileIntStore Open(bool direct, string name = "data")
    {
        var store = new FileIntStore(Folder(name), _log, "Progress", direct);
        // Asking for direct calls where they do not exist has to fall back to the runtime's file
        // API, so the case for true still runs there, by the other way.
        Assert.Equal(direct && DirectCallsExist, store.SavesDirectly);
        return store;
    }

    /// <summary>
    /// Directories and links that lead nowhere count as empty arrays: their names are compared,
    /// their contents are not.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).ToDictionary(p => Path.GetFileName(p)!, p => File.Exists(p) ? File.ReadAllBytes(p) : []);

    [Theory]
    [MemberData(nameof(BothWays))]
    public void EverySaveLeavesTheNewFileThePreviousOneAsBackupAndNoTemporaryFile(bool direct)
    {
        var store = Open(direct);
        byte[]? previous = null;
        foreach (var (key, value) in new[] { ("Coin", 1), ("Level", 2), ("Coin", 3), ("\u00e9t\u00e9", -4), ("Coin", int.MaxValue) })
        {
            store.SetInt(key, value);
            Assert.True(store.IsSaved);
            byte[] main = File.ReadAllBytes(store.FilePath);
            Assert.Equal(FileIntStore.Serialize(store.Values), main);
            // The first save has no earlier file to keep, so a backup may exist only from the
            // second on.
            if (previous == null)
            {
                Assert.False(File.Exists(store.BackupPath));
            }
            else
            {
                Assert.Equal(previous, File.ReadAllBytes(store.BackupPath));
            }
            Assert.False(File.Exists(store.TempPath));
            previous = main;
        }
        Assert.Equal(
            [FileIntStore.FileName, FileIntStore.FileName + ".bak"],
            Directory.EnumerateFileSystemEntries(Folder()).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var again = new FileIntStore(Folder(), _log);
        Assert.Equal(store.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void BothWaysOfSavingLeaveTheSameFilesWithTheSamePermissions()
    {
        var direct = Open(true, "direct");
        var runtime = Open(false, "runtime");
        // The key comes from i % 7, so rounds 0 to 6 add Star0 to Star6 and later rounds overwrite
        // them; round 39 puts 39 * 31 = 1209 in Star4. Comparing after each round shows the first
        // one that differs.
        for (int i = 0; i < 40; i++)
        {
            foreach (var store in new[] { direct, runtime })
            {
                store.SetInt("Star" + (i % 7), i * 31);
            }
            Assert.Equal(Snapshot(Folder("runtime")), Snapshot(Folder("direct")));
        }
        if (!OperatingSystem.IsWindows())
        {
            foreach (string name in new[] { FileIntStore.FileName, FileIntStore.FileName + ".bak" })
            {
                Assert.Equal(File.GetUnixFileMode(Path.Combine(Folder("runtime"), name)), File.GetUnixFileMode(Path.Combine(Folder("direct"), name)));
            }
        }
    }

    [Theory]
    [MemberData(nameof(BothWays))]
    public void AFolderTakenAwayIsMadeAgainAndLaterSavesStayOnTheSamePath(bool direct)
    {
        var store = Open(direct);
        store.SetInt("Coin", 3);
        Directory.Delete(Folder(), recursive: true);
        // This save has to make the folder itself. Finding 4 in the backup below proves that it
        // reached the disk, not just the save after it.
        store.SetInt("Coin", 4);
        store.SetInt("Coin", 5);
        Assert.True(store.IsSaved);
        Assert.Equal(direct && DirectCallsExist, store.SavesDirectly);
        Assert.Equal(5, new FileIntStore(Folder(), _log).GetInt("Coin"));
        Assert.Equal(4, ReadValues(store.BackupPath)["Coin"]);
        Assert.Empty(_log.Recent);
    }

    [Theory]
    [MemberData(nameof(BothWays))]
    public void AnUnwritableFolderReportsTheFailureKeepsTheValuesAndLosesNothingOnDisk(bool direct)
    {
        var store = Open(direct);
        store.SetInt("Coin", 10);
        store.SetInt("Coin", 11);
        var before = Snapshot(Folder());
        if (!MakeUnwritable(Folder()))
        {
            // Neither a permission nor an immutable flag can stop writes here.
            return;
        }

        store.SetInt("Coin", 12);
        store.SetInt("Level", 2);

        Assert.False(store.IsSaved);
        Assert.Equal(12, store.GetInt("Coin"));
        Assert.Equal(2, _log.Recent.Count(l => l.Contains("Could not save progress", StringComparison.Ordinal)));
        Assert.Equal(before, Snapshot(Folder()));

        MakeWritable(Folder());
        // Level is already 2 in memory, so this passes only if an unchanged value is still written
        // while an earlier save is outstanding. That one write brings Coin 12 along as well.
        store.SetInt("Level", 2);
        Assert.True(store.IsSaved);
        Assert.Contains("saved to", _log.Recent[^1], StringComparison.Ordinal);
        var again = ReadValues(store.FilePath);
        Assert.Equal(12, again["Coin"]);
        Assert.Equal(2, again["Level"]);
        // The backup is the last state that was on disk, 11; the saves that failed never became a
        // file.
        Assert.Equal(11, ReadValues(store.BackupPath)["Coin"]);
    }

    [Theory]
    [MemberData(nameof(BothWays))]
    public void AWriteTheDiskRefusesPartWayIsReportedAndTheOldFilesStay(bool direct)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full"))
        {
            return;
        }
        var store = Open(direct);
        store.SetInt("Coin", 20);
        store.SetInt("Coin", 21);
        var before = Snapshot(Folder());
        // The temporary file leads to a device that answers every write with "no space left".
        File.CreateSymbolicLink(store.TempPath, "/dev/full");

        store.SetInt("Coin", 22);

        Assert.False(store.IsSaved);
        Assert.Contains("Could not save progress", Assert.Single(_log.Recent), StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(Folder()));
        Assert.True(File.Exists("/dev/full"));

        // The value refused before is still in memory, so saving Level also writes Coin 22.
        store.SetInt("Level", 1);
        Assert.True(store.IsSaved);
        Assert.Equal(22, ReadValues(store.FilePath)["Coin"]);
        Assert.Equal(21, ReadValues(store.BackupPath)["Coin"]);
    }

    [Theory]
    [MemberData(nameof(BothWays))]
    public void AFolderPutInTheMainFilesPlaceDuringPlayFailsTheSaveAndLeavesTheBackup(bool direct)
    {
        var store = Open(direct);
        store.SetInt("Coin", 30);
        store.SetInt("Coin", 31);
        byte[] backup = File.ReadAllBytes(store.BackupPath);
        File.Delete(store.FilePath);
        Directory.CreateDirectory(store.FilePath);
        // A file inside keeps the folder from being removed as an empty one, and a file cannot be
        // renamed over a folder.
        File.WriteAllText(Path.Combine(store.FilePath, "inside"), "x");

        store.SetInt("Coin", 32);

        Assert.False(store.IsSaved);
        Assert.Contains("Could not save progress", Assert.Single(_log.Recent), StringComparison.Ordinal);
        Assert.Equal(backup, File.ReadAllBytes(store.BackupPath));
        Assert.False(File.Exists(store.TempPath));
        Assert.True(File.Exists(Path.Combine(store.FilePath, "inside")));
    }

    [Fact]
    public void ASaveAfterAGarbageCollectionAllocatesNothing()
    {
        if (!DirectCallsExist)
        {
            return;
        }
        var store = Open(true);
        // Warm-up: the first round adds both keys and runs the code once, so the measured saves
        // only change existing values.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("Coin", i);
            store.SetInt("Level", i);
        }
        // Anything held only by a weak reference can be gone after this and would have to be
        // allocated again, which the measurement would show.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("Coin", 100);
        store.SetInt("Level", 100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(store.IsSaved);
        Assert.Equal(100, ReadValues(store.FilePath)["Level"]);
    }

    private static Dictionary<string, int> ReadValues(string path)
    {
        var values = new Dictionary<string, int>();
        Assert.True(FileIntStore.TryParse(File.ReadAllBytes(path), values, out string reason), reason);
        return values;
    }

    /// <summary>No new entry can be made in the folder afterwards: by its permissions, or (for root) by the immutable flag.</summary>
    private bool MakeUnwritable(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWriteIn(folder) && Chattr("+i", folder))
        {
            _immutable.Add(folder);
        }
        // Probed again instead of relying on chattr's answer, as some file systems do not support
        // the flag. Returning false tells the test to stop, with the mode put back.
        if (CanWriteIn(folder))
        {
            MakeWritable(folder);
            return false;
        }
        return true;
    }

    private static bool CanWriteIn(string folder)
    {
        // Tries a real write, since mode bits say nothing of root or of the immutable flag. The
        // probe is deleted at once, so a later Snapshot does not see it.
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private void MakeWritable(string folder)
    {
        // The flag goes first, because a change of mode fails on an immutable folder. Remove
        // returns true only for a folder on the list, so chattr runs just where the flag was set,
        // and Dispose will not clear it again.
        if (_immutable.Remove(folder))
        {
            Chattr("-i", folder);
        }
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
            {
                return false;
            }
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"chattr {flag} did not finish within 10 s");
            }
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when chattr cannot be started, for example because it is not installed; the
            // caller then takes the flag as not set.
            return false;
        }
    }
}
