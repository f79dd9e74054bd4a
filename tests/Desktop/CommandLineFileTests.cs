/*
 * Checks how the game refuses or reports unusable paths, input files and a bad content variable at
 * start-up. Some tests call ReplayInput or CommandLine directly; the others start the game through
 * HostProcess or a shell and read its exit code and error stream. xUnit builds a new instance for
 * each test case, so each gets its own temporary folder, which Dispose deletes. Cases that need
 * Linux devices, pipes or raw path bytes return early on other systems and so pass there without
 * checking anything.
 */
using System.Runtime.InteropServices;
using MarblePeakRun.Desktop;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Files and environment named on the command line that are not what they claim to be.</summary>
public sealed class CommandLineFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-cli").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Makes a named pipe, which .NET has no call for; it returns 0 on success. C# has no octal
    /// literals, so the mode passed below, 0x1B6, is octal 666: read and write for everyone, before
    /// the umask takes its share.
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
                // Only the length is set, one byte past the limit, so the test need not write 64
                // MB of data.
                using (var f = File.Create(path))
                {
                    f.SetLength(ReplayInput.MaxFileBytes + 1);
                }
                break;
        }
        // TryLoad is synchronous and could block on the pipe or read the device without end. On a
        // pool thread it leaves the test free to give up: WaitAsync throws after ten seconds,
        // though it does not stop the load itself.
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
        // The first sequence would set a terminal's title and the second would clear its screen.
        // The text between them is no known control, so the loader has to quote or describe it in
        // its error, which is where the escapes could leak out.
        File.WriteAllText(inputs, "0 \u001b]0;owned\u0007right\u001b[2J down\n");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--inputs", inputs });
        Assert.Equal(2, code);
        Assert.Contains("unknown control", errors, StringComparison.Ordinal);
        // The line ending is itself a control character, so it is trimmed first. What is left may
        // hold none, which also proves the message is a single line.
        Assert.DoesNotContain(errors.TrimEnd('\n', '\r'), c => char.IsControl(c));
    }

    [Theory]
    [InlineData("missing", 2, "does not exist")]
    [InlineData("file", 0, "names a file")]
    [InlineData("empty", 0, "set but empty")]
    public void ABadContentVariableIsNamedInOneLine(string kind, int exitCode, string expected)
    {
        // Only the missing folder stops the game, with code 2. A variable that names a file or is
        // empty is reported, and the run still ends with 0.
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
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data") }, env);
        Assert.Equal(exitCode, code);
        // Other lines may appear among the errors, but exactly one may name the variable; the
        // predicate form of Single checks that.
        string line = Assert.Single(errors.Split('\n'), l => l.Contains("MARBLEPEAKRUN_CONTENT", StringComparison.Ordinal));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(value, line, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderGivenAsInputsIsCalledAFolder()
    {
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--inputs", _dir });
        Assert.Equal(CommandLine.UsageExitCode, code);
        string line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains($"'{_dir}' is a folder, not a file", line, StringComparison.Ordinal);
    }

    // The runtime turns bytes that are not UTF-8 into U+FFFD: the game would write to or look up
    // another name than the one given. The bytes go through a shell, as a user's would.
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--report")]
    [InlineData("--inputs")]
    [InlineData("--frame-times")]
    [InlineData("--screenshot")]
    public async Task APathThatIsNotUtf8IsRefusedWithOneLine(string flag)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The damaged name is placed inside this folder, so listing the folder at the end shows
        // whether the game created anything there.
        string parent = Directory.CreateDirectory(Path.Combine(_dir, "out")).FullName;
        if (flag == "--inputs")
        {
            // A file under the name the runtime makes of the bytes must not be taken for the one given.
            File.WriteAllText(Path.Combine(parent, "in\uFFFD"), "0 right down\n");
        }
        // $2 is the folder, the name in it ends in the byte 0xFF.
        string named = "\"$2/in$(printf '\\377')" + (flag == "--screenshot" ? ".png" : "") + "\"";
        // After "sh -c command", the further arguments become $0, $1, $2 and $3: the dotnet host,
        // the game's dll, the parent folder and a good data folder. "exec" replaces the shell with
        // the game, so the exit code and the kill below are the game's own. The screenshot case
        // gets a .png ending and no --headless, because the parser refuses either mistake with a
        // different error.
        string command = flag == "--data-dir"
            ? "exec \"$0\" \"$1\" --headless --frames 1 --data-dir " + named
            : "exec \"$0\" \"$1\" " + (flag == "--screenshot" ? "" : "--headless ") + "--frames 1 --data-dir \"$3\" " + flag + " " + named;
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-c", command, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", HostProcess.HostDll, parent, Path.Combine(_dir, "data") })
        {
            psi.ArgumentList.Add(a);
        }
        // An inherited value could add a line of its own to the errors and break the single-line
        // check.
        psi.Environment.Remove("MARBLEPEAKRUN_CONTENT");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string errors;
        try
        {
            // Reading of standard output starts before the errors are awaited. If one stream were
            // left unread, its pipe could fill up and block the game while the test waits on the
            // other.
            var output = p.StandardOutput.ReadToEndAsync();
            errors = await p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await output;
        }
        finally
        {
            // Reached with the game still running when a wait above timed out. It must not outlive
            // the test, whose folder is about to be deleted.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        Assert.Equal(CommandLine.UsageExitCode, p.ExitCode);
        string line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains($"Option {flag}: the path", line, StringComparison.Ordinal);
        Assert.Contains("not valid UTF-8", line, StringComparison.Ordinal);
        // Nothing was made under the mangled name, nor under the one given.
        Assert.Equal(flag == "--inputs" ? ["in\uFFFD"] : [], Directory.GetFileSystemEntries(parent).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first three are halves of a surrogate pair standing alone. U+FFFD is a valid character,
    /// but it is also what the runtime puts in place of bad bytes, so a path holding it is refused
    /// too. The --inputs file does not exist either, so the encoding error has to win over the one
    /// for a missing file.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "dir{D800}")]
    [InlineData("--report", "r{DC00}.json")]
    [InlineData("--inputs", "a{DBFF}")]
    [InlineData("--report", "r{FFFD}.json")]
    public void APathWithALoneSurrogateOrAReplacementCharacterIsRefused(string flag, string pattern)
    {
        // Attribute strings are stored as UTF-8, which cannot hold a lone surrogate, so the cases
        // spell it in braces and it is built here: "dir{D800}" becomes "dir" followed by the
        // single char 0xD800.
        string value = System.Text.RegularExpressions.Regex.Replace(pattern, "{([0-9A-F]{4})}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        Assert.False(CommandLine.TryParse(new[] { flag, Path.Combine(_dir, value) }, out _, out string? error));
        Assert.Contains("not valid UTF-8", error, StringComparison.Ordinal);
    }
}
