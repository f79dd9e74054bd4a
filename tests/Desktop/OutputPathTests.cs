/*
 * Each test puts something other than a plain file where the host is about to write its output,
 * asks for the write, and checks that it is refused and the thing left alone. Make and
 * AssertUnchanged switch on the same kind strings, so a new kind needs a case in both; one they do
 * not list is treated as a folder. The first two tests go through the real host and its exit
 * codes, the last two call ReportWriter directly. All paths lie in a temporary folder that each
 * test instance makes and Dispose deletes.
 */
using System.Runtime.InteropServices;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The report and the screenshot are written only to a regular file or a new path: a rename over a
/// pipe, a device node or a link would put a regular file in its place (as root, /dev/null itself).
/// </summary>
public sealed class OutputPathTests : IDisposable
{
    /// <summary>
    /// The file type sits in the top four bits of the 16-bit mode, the permissions below: 0x11B6
    /// &amp; 0xF000 gives 0x1000, a pipe.
    /// </summary>
    private const int TypeMask = 0xF000;
    private const int FifoType = 0x1000;
    private const int CharDeviceType = 0x2000;
    private const string Victim = "do not touch\n";

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-out").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// SetLastError keeps the call's errno for Marshal.GetLastPInvokeError, which Make prints when
    /// the call fails.
    /// </summary>
    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int MakeNode([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);

    private string VictimPath => Path.Combine(_dir, "victim.txt");

    /// <summary>Puts a thing of the kind at <paramref name="path"/>.</summary>
    private void Make(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                // 0x1B6 is octal 666, read and write for everyone, before the process's umask
                // takes bits away.
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            // On Linux, making a device node takes root or the CAP_MKNOD capability; without it
            // this kind fails here, with the errno in the message. The mode joins type and
            // permissions: 0x2000 | 0x1B6 is 0x21B6.
            case "device":
                // The same device as /dev/null (major 1, minor 3), made here so no system file is at stake.
                Assert.True(MakeNode(path, (uint)CharDeviceType | 0x1B6, (1 << 8) | 3) == 0, $"mknod failed: {Marshal.GetLastPInvokeError()}");
                break;
            case "link":
                File.WriteAllText(VictimPath, Victim);
                File.CreateSymbolicLink(path, VictimPath);
                break;
            case "dangling link":
                // The target's parent folder is missing too, so AssertUnchanged can tell from its
                // absence that nobody made it to follow the link.
                File.CreateSymbolicLink(path, Path.Combine(_dir, "nowhere", "x"));
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }

    /// <summary>The thing is still what it was made as.</summary>
    private void AssertUnchanged(string kind, string path)
    {
        var info = new FileInfo(path);
        switch (kind)
        {
            case "pipe":
                Assert.Equal(FifoType, TypeOf(path));
                break;
            case "device":
                Assert.Equal(CharDeviceType, TypeOf(path));
                break;
            case "link":
                // LinkTarget is null for anything but a link, so a regular file renamed over the
                // link fails here, while a write through the link shows in the victim's text.
                Assert.Equal(VictimPath, info.LinkTarget);
                Assert.Equal(Victim, File.ReadAllText(VictimPath));
                break;
            case "dangling link":
                Assert.NotNull(info.LinkTarget);
                Assert.False(Directory.Exists(Path.Combine(_dir, "nowhere")));
                break;
            default:
                Assert.True(Directory.Exists(path));
                Assert.Empty(Directory.EnumerateFileSystemEntries(path));
                break;
        }
    }

    /// <summary>
    /// A path that cannot be read gives -1, which equals neither type, so a thing that has vanished
    /// fails the comparison.
    /// </summary>
    private static int TypeOf(string path) => Lstat(path) is int mode ? mode & TypeMask : -1;

    /// <summary>
    /// lstat describes the link itself where stat would follow it, so a link put in the pipe's
    /// place cannot pass for a pipe.
    /// </summary>
    private static int? Lstat(string path)
    {
        var buffer = new byte[256];
        // The mode follows the 8-byte device and inode numbers on Arm64, at 16; on x64 an 8-byte
        // link count comes in between, so it is at 24. The buffer is larger than either structure.
        int offset = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 16 : 24;
        return LstatCall(path, buffer) == 0 ? BitConverter.ToInt32(buffer, offset) : null;
    }

    [DllImport("libc", EntryPoint = "lstat")]
    private static extern int LstatCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    /// <summary>
    /// Dropping empty entries removes the one after the final newline, so Assert.Single counts
    /// printed lines.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("folder")]
    public void AReportIsNotPutInPlaceOfAnythingButARegularFile(string kind)
    {
        // The node calls and the stat offsets used here are Linux's, so elsewhere the test ends at
        // once.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string report = Path.Combine(_dir, "report.json");
        Make(kind, report);
        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--report", report, "--data-dir", Path.Combine(_dir, "data")], timeoutMs: 30_000);
        Assert.Equal(HostExit.ReportFailedExitCode, code);
        string line = Assert.Single(Lines(errors));
        Assert.Contains($"Cannot write report '{report}'", line, StringComparison.Ordinal);
        AssertUnchanged(kind, report);
        // A refusal must not leave the half-way file behind either.
        Assert.False(File.Exists(report + ".tmp"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("link")]
    [InlineData("folder")]
    public void AScreenshotIsNotPutInPlaceOfAnythingButARegularFile(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string shot = Path.Combine(_dir, "shot.png");
        Make(kind, shot);
        // Refused before any window is opened.
        var env = new Dictionary<string, string> { ["DISPLAY"] = ":none" };
        var (code, _, errors) = HostProcess.Run(["--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], env, timeoutMs: 30_000);
        Assert.Equal(HostExit.ScreenshotFailedExitCode, code);
        string line = Assert.Single(Lines(errors));
        Assert.Contains($"Cannot save screenshot '{shot}'", line, StringComparison.Ordinal);
        AssertUnchanged(kind, shot);
    }

    // The host looks before the run; the write looks again, as the path may change while the game runs.
    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("link")]
    public async Task TheReportWriteItselfRefusesAnythingButARegularFile(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string report = Path.Combine(_dir, "report.json");
        Make(kind, report);
        // The write runs on another thread because opening a pipe can block; the wait below can
        // then give up and fail the test. An assertion that fails inside the task is rethrown by
        // the await.
        var write = Task.Run(() => Assert.Throws<IOException>(() => ReportWriter.Write(report, new GameReportData { Outcome = "running" })));
        // A write that opened the pipe would wait for a reader for ever.
        await write.WaitAsync(TimeSpan.FromSeconds(10));
        AssertUnchanged(kind, report);
    }

    [Fact]
    public void AReportReplacesARegularFileAndIsNeverWrittenThroughALinkLeftAtItsTemporaryName()
    {
        string report = Path.Combine(_dir, "report.json");
        File.WriteAllText(report, "old");
        File.WriteAllText(VictimPath, Victim);
        // A write that followed this link would change the victim, and renaming the link itself
        // would leave the report a link; the checks below rule out both.
        File.CreateSymbolicLink(report + ".tmp", VictimPath);
        ReportWriter.Write(report, new GameReportData { Outcome = "running" });
        Assert.Contains("\"outcome\": \"running\"", File.ReadAllText(report), StringComparison.Ordinal);
        Assert.Null(new FileInfo(report).LinkTarget);
        Assert.Equal(Victim, File.ReadAllText(VictimPath));
        Assert.False(File.Exists(report + ".tmp"));
    }
}
