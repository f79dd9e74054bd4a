/*
 * Tests how arguments become options, which one-line error each bad command line gives, and what
 * help and version show. Most cases cut a string at its spaces with Split and pass it to
 * CommandLine.TryParse. The exit code for a bad option comes from calling Program.Main in this
 * process with the error writer swapped, while the version test starts the game as a process of
 * its own through HostProcess.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

// Swaps the process's console writers: never at the same time as another test that does.
[Collection("Console")]
public class CommandLineTests
{
    /// <summary>
    /// The scene depends on whether a level was given, not on its value: level 0 still starts
    /// "Game", and only a missing level gives "Home". The last case shows that the order of the
    /// flags does not matter.
    /// </summary>
    [Theory]
    [InlineData("", "Home", null, false, null)]
    [InlineData("--level 7", "Game", 7, false, null)]
    [InlineData("--level 0", "Game", 0, false, null)]
    [InlineData("--headless --frames 60", "Home", null, true, 60)]
    [InlineData("--frames 1 --level 56 --headless", "Game", 56, true, 1)]
    public void GoodCommandLinesChooseSceneAndSettings(string line, string scene, int? level, bool headless, int? frames)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var o, out string? error), error);
        Assert.Null(error);
        Assert.Equal(scene, o.StartScene);
        Assert.Equal(level, o.Level);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void PathsAreKeptAsGiven()
    {
        // GetTempFileName also creates the file, which matters because the parser refuses an
        // --inputs file that does not exist. The other paths need not exist. The arguments are
        // listed by hand since Split would cut "/tmp/x y" in two.
        string inputs = Path.GetTempFileName();
        try
        {
            var args = new[] { "--data-dir", "/tmp/x y", "--inputs", inputs, "--report", "out/r.json", "--screenshot", "s.png", "--frame-times", "f.txt" };
            Assert.True(CommandLine.TryParse(args, out var o, out _));
            Assert.Equal("/tmp/x y", o.DataDir);
            Assert.Equal(inputs, o.InputsFile);
            Assert.Equal("out/r.json", o.ReportFile);
            Assert.Equal("s.png", o.ScreenshotFile);
            Assert.Equal("f.txt", o.FrameTimesFile);
        }
        finally
        {
            File.Delete(inputs);
        }
    }

    /// <summary>
    /// A flag is not taken as the value of the flag before it, so "--level --headless" lacks a
    /// value. 99999999999 is all digits but too large for an int, and gets the same message as text
    /// that is no number.
    /// </summary>
    [Theory]
    [InlineData("--levle 3", "Unknown option '--levle'")]
    [InlineData("-h", "Unknown option '-h'")]
    [InlineData("3", "Unknown option '3'")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --headless", "--level needs a value")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--level -2", "--level needs a whole number")]
    [InlineData("--level 2x", "--level needs a whole number")]
    [InlineData("--level 99999999999", "--level needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--level 1 --level 2", "more than once")]
    [InlineData("--inputs /no/such/inputs.txt", "no such file")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void BadCommandLinesGiveOneClearLine(string line, string expected)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out string? error));
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void BadCommandLineExitsWithCodeTwo()
    {
        // The writer belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails; later tests would otherwise write into this one's buffer.
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--bogus" }));
        }
        finally
        {
            Console.SetError(err);
        }
        Assert.Single(captured.ToString().TrimEnd('\n', '\r').Split('\n'));
    }

    [Fact]
    public void HelpNamesEveryFlag()
    {
        Assert.True(CommandLine.TryParse(new[] { "--help" }, out var o, out _));
        Assert.True(o.ShowHelp);
        // This list is kept by hand: a new flag is checked against the help text only once it is
        // added here.
        foreach (string flag in new[] { "--level", "--data-dir", "--headless", "--frames", "--inputs", "--report", "--screenshot", "--frame-times", "--version", "--help" })
        {
            Assert.Contains(flag, CommandLine.HelpText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void VersionPrintsTheGamesAndTheContentsVersionAndStartsNothing()
    {
        // The folder is named but not created, so finding it afterwards would mean that the run
        // had gone on to open its data folder.
        string data = Path.Combine(Path.GetTempPath(), "mpr-version-" + Guid.NewGuid().ToString("N"));
        var (code, output, errors) = HostProcess.Run(["--version", "--data-dir", data], timeoutMs: 30_000);
        Assert.True(code == 0, $"exit {code}: {errors}");
        string[] lines = output.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        // The version the build gave every assembly.
        string built = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        // ToString(3) keeps three parts of the assembly version, such as 1.2.3. Only the start of
        // the line is compared with it, so GameVersion.Game may carry more after the number; the
        // next check compares that in full.
        Assert.StartsWith($"Marble Peak Run {built}", lines[0], StringComparison.Ordinal);
        Assert.Equal(GameVersion.Game, lines[0]["Marble Peak Run ".Length..]);
        string content = File.ReadAllText(Path.Combine(ShippedContent.Root, GameVersion.ContentFile)).Trim();
        Assert.Equal($"content {content} in {ShippedContent.Root}", lines[1]);
        Assert.False(Directory.Exists(data), "--version made a data folder");
    }

    [Fact]
    public void AContentFolderWithoutAVersionFileSaysSo()
    {
        // The same folder is asked twice, first without the file and then with it, so the second
        // answer must come from a fresh read. The line end in the file is trimmed: "2.1\n" gives
        // "2.1".
        string dir = Directory.CreateTempSubdirectory("mpr-noversion").FullName;
        try
        {
            Assert.Equal($"unknown (no {GameVersion.ContentFile})", GameVersion.Content(dir));
            File.WriteAllText(Path.Combine(dir, GameVersion.ContentFile), "2.1\n");
            Assert.Equal("2.1", GameVersion.Content(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into no arguments at all; a plain split would
    /// give one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
