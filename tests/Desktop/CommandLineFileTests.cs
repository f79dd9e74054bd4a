/*
 * Checks how bad input files and a bad content variable are refused, both through ReplayInput
 * directly and by running the host as a separate process. The direct cases cover a device, a pipe,
 * a folder and an oversized file, each of which must fail promptly with a one-line reason. The
 * process cases check the exit code and the text on the error stream. Whatever the tests create
 * lives in a temporary folder that Dispose deletes.
 */
using System.Runtime.InteropServices;
using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Files and environment named on the command line that are not what they claim to be.</summary>
public sealed class CommandLineFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-cli").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A libc call, used to make the named pipe for the pipe case.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("device", "not a regular file")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("huge", "larger than 64 MB")]
    public async Task AnInputsFileThatIsNotABoundedRegularFileIsRefusedAtOnce(string kind, string expected)
    {
        // On other systems the cases return here and pass without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "device":
                path = "/dev/zero";
                break;
            case "pipe":
                // No writer ever comes: opening it would wait for ever.
                Assert.Equal(0, mkfifo(path, 0x1B6));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                using (var f = File.Create(path))
                {
                    // Setting the length makes the file one byte over the limit without writing
                    // its contents out.
                    f.SetLength(ReplayInput.MaxFileBytes + 1);
                }
                break;
        }
        // Loading runs on another thread with a ten second limit, so an open or read that blocks
        // fails the test instead of hanging the whole run.
        var load = Task.Run(() => (ReplayInput.TryLoad(path, out _, out string? error), error));
        var (ok, error) = await load.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(ok);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void ControlCharactersFromAnInputsFileDoNotReachTheTerminal()
    {
        string inputs = Path.Combine(_dir, "inputs.txt");
        // The control names are mixed with escape and bell characters, which a terminal would act
        // on if the message repeated them raw.
        File.WriteAllText(inputs, "0 \u001b]0;owned\u0007right\u001b[2J down\n");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--inputs", inputs });
        Assert.Equal(2, code);
        Assert.Contains("unknown control", errors, StringComparison.Ordinal);
        // Line ends are control characters too, so the trailing ones are trimmed first; one inside
        // the message would still fail.
        Assert.DoesNotContain(errors.TrimEnd('\n', '\r'), c => char.IsControl(c));
    }

    /// <summary>
    /// Only the missing folder stops the run, with code 2. The other two cases are reported and the
    /// run still ends with 0.
    /// </summary>
    [Theory]
    [InlineData("missing", 2, "does not exist")]
    [InlineData("file", 0, "names a file")]
    [InlineData("empty", 0, "set but empty")]
    public void ABadContentVariableIsNamedInOneLine(string kind, int exitCode, string expected)
    {
        string value = kind switch
        {
            "missing" => Path.Combine(_dir, "no-such-content"),
            "file" => Path.Combine(_dir, "content.txt"),
            _ => string.Empty,
        };
        if (kind == "file")
        {
            File.WriteAllText(value, "not a folder");
        }
        var env = new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = value };
        // One frame is enough to end the run, and the data folder is kept inside the temporary
        // one.
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data") }, env);
        Assert.Equal(exitCode, code);
        // Single also fails if the variable is mentioned on a second line.
        string line = Assert.Single(errors.Split('\n'), l => l.Contains("MARBLEPEAKRUN_CONTENT", StringComparison.Ordinal));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(value, line, StringComparison.Ordinal);
    }
}
