/*
 * Holds Log to its rules on line shape, failures and file size, through the places a line goes:
 * Recent, the LineWritten listeners, the console and the file. Tests of the file write below a
 * temporary folder with a unique name, which Dispose deletes; xUnit makes a new instance for each
 * case, so no two cases share a folder. The others pass a null path and look at Recent or the
 * listeners. Caught supplies exceptions that were really thrown, and ReadLines reads the file back
 * while a Log may still have it open.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Tests.Platform;

// Swaps the process's console writers: never at the same time as another test that does.
[Collection("Console")]
public sealed class LogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mpr-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that log without a path create no folder, so there may be nothing to delete.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Only the test with an earlier run's file creates the logs folder itself; in the others Log
    /// has to make it.
    /// </summary>
    private string LogPath => Path.Combine(_folder, "logs", "game.log");

    private static string[] ReadLines(string path)
    {
        // Sharing for writing too lets this open succeed while a Log still holds the file open for
        // writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        // Dropping empty entries removes the piece after the last line break, but blank lines as
        // well, so the counts in the tests are of lines with text.
        return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Tab, escape and U+0085 count as control characters, but U+2028 and U+2029 are separators
    /// that IsControl does not report, so they are named here.
    /// </summary>
    private static bool HasLineBreak(string s) => s.Any(c => char.IsControl(c) || c == '\u2028' || c == '\u2029');

    [Theory]
    [InlineData("two\nlines")]
    [InlineData("windows\r\nline end")]
    [InlineData("old mac\rline end")]
    [InlineData("tab\tinside")]
    [InlineData("unicode\u2028line\u2029separators")]
    [InlineData("next line \u0085 char")]
    [InlineData("escape \u001b[31m colour")]
    [InlineData("\n")]
    public void EveryMessageIsOneLineInRecentAndInTheFile(string message)
    {
        var log = new Log(LogPath, toConsole: false);
        log.Info("before");
        log.Warning(message);
        log.Error("after");

        string line = log.Recent[1];
        Assert.False(HasLineBreak(line));
        // Equal length means that characters are replaced one for one: "windows\r\nline end" stays
        // 17 characters long, with neither half of the line end dropped.
        Assert.Equal(message.Length, line.Length);
        string[] file = ReadLines(LogPath);
        Assert.Equal(3, file.Length);
        Assert.EndsWith("before", file[0], StringComparison.Ordinal);
        Assert.Contains("WARN", file[1], StringComparison.Ordinal);
        Assert.EndsWith(line, file[1], StringComparison.Ordinal);
        Assert.EndsWith("after", file[2], StringComparison.Ordinal);
    }

    // A lone half of a surrogate pair has no UTF-8 form; a level file can name one (&#xD800;) and
    // the reader's message quotes it. The file must take the line, and every line after it.
    // Test data cannot carry lone surrogates through the runner, so {XXXX} stands for one character.
    [Theory]
    [InlineData("bad char '{D800}' in level", "bad char '\\uD800' in level")]
    [InlineData("{DC00}", "\\uDC00")]
    [InlineData("reversed {DC00}{D800} pair", "reversed \\uDC00\\uD800 pair")]
    [InlineData("cut pair at the end {D83D}", "cut pair at the end \\uD83D")]
    [InlineData("whole pair {D83D}{DE00} stays", "whole pair \U0001F600 stays")]
    public void ACharacterWithoutUtf8FormIsEscapedAndTheFileGoesOn(string pattern, string shown)
    {
        // {D83D} becomes one char. {D83D}{DE00} becomes two neighbours that form a valid pair,
        // which is why that case expects no escape.
        string message = Regex.Replace(pattern, "{([0-9A-F]{4})}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        var log = new Log(LogPath, toConsole: false);
        log.Info("before");
        log.Error(message);
        log.Exception(new InvalidOperationException(message), "level");
        log.Info("after");

        // Recent shows the escaped text too, not just the file.
        Assert.Equal(shown, log.Recent[1]);
        // Leaves out the indented detail lines of the exception, so that one line remains for each
        // of the four calls.
        string[] file = ReadLines(LogPath).Where(l => !l.StartsWith("    ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, file.Length);
        Assert.EndsWith(shown, file[1], StringComparison.Ordinal);
        Assert.EndsWith("InvalidOperationException in level: " + shown, file[2], StringComparison.Ordinal);
        Assert.EndsWith("after", file[3], StringComparison.Ordinal);
    }

    /// <summary>
    /// Kept from being inlined so that its name stays a frame in the stack trace, where the file
    /// test looks for it. The break in the message shows that exception text is folded to one line
    /// too.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowFromDeepInside() => throw new InvalidOperationException("jump failed\nsecond line");

    /// <summary>
    /// An exception has a stack trace only once it has been thrown; one merely created would give
    /// the file test no frames to find.
    /// </summary>
    private static Exception Caught(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            return e;
        }
        // Outside the try, so an action that returns normally fails the test instead of having
        // this exception caught and returned.
        throw new InvalidOperationException("nothing thrown");
    }

    [Fact]
    public void AnExceptionIsOneLineOnTheConsoleButBringsItsStackToTheFile()
    {
        var console = new StringWriter();
        var oldError = Console.Error;
        var oldOut = Console.Out;
        // One writer stands in for both streams, so the test does not depend on which of them a
        // level goes to, and the order of the lines is kept.
        Console.SetError(console);
        Console.SetOut(console);
        try
        {
            var log = new Log(LogPath, toConsole: true);
            log.Exception(Caught(ThrowFromDeepInside), "Player/PlayerController");
            log.Info("next");
        }
        finally
        {
            // The writers belong to the whole process, so they are put back even when the logging
            // throws; otherwise later output would end up in this test's buffer.
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }

        string[] consoleLines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, consoleLines.Length);
        Assert.EndsWith("InvalidOperationException in Player/PlayerController: jump failed second line", consoleLines[0], StringComparison.Ordinal);

        string[] file = ReadLines(LogPath);
        // The whole line is compared, so console and file have to carry the same time and level as
        // well as the same message.
        Assert.Equal(consoleLines[0], file[0]);
        Assert.EndsWith("next", file[^1], StringComparison.Ordinal);
        // The exception's line comes first and "next" last; what lies between is the stack.
        string[] stack = file[1..^1];
        Assert.Contains(stack, l => l.Contains(nameof(ThrowFromDeepInside), StringComparison.Ordinal));
        // Indented, so every real log line in the file still starts with its time.
        Assert.All(stack, l => Assert.StartsWith("    ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void AnExceptionIsOneLineInRecentAndForListeners()
    {
        var log = new Log(null, toConsole: false);
        var heard = new List<string>();
        log.LineWritten += (_, l) => heard.Add(l);
        log.Exception(Caught(ThrowFromDeepInside), "ctx");
        string line = Assert.Single(log.Recent);
        // An exact match: Recent and the listeners get the bare text, without the time and level
        // that the file puts in front.
        Assert.Equal("InvalidOperationException in ctx: jump failed second line", line);
        Assert.Equal(new[] { line }, heard);
    }

    private static void Target() => throw new FormatException("bad number");

    [Fact]
    public void AReflectionWrapperIsUnwrappedToTheRealFailure()
    {
        var method = typeof(LogTests).GetMethod(nameof(Target), BindingFlags.NonPublic | BindingFlags.Static)!;
        var e = Caught(() => method.Invoke(null, null));
        // Invoke wraps what the target throws; this makes sure there is a wrapper for Log to
        // remove.
        Assert.IsType<TargetInvocationException>(e);
        var log = new Log(null, toConsole: false);
        log.Exception(e, "Button");
        Assert.Equal("FormatException in Button: bad number", Assert.Single(log.Recent));
    }

    [Fact]
    public void AFailingOrLoggingListenerNeverReachesTheCaller()
    {
        var log = new Log(null, toConsole: false);
        int calls = 0;
        // This listener logs from inside a log call and then throws. Two messages give two calls,
        // so the echo is recorded without raising the event again; otherwise the listener would
        // call itself without end.
        log.LineWritten += (_, _) =>
        {
            calls++;
            log.Info("listener echo");
            throw new InvalidOperationException("listener broke");
        };
        log.Info("first");
        log.Info("second");
        Assert.Equal(2, calls);
        // Each echo follows the message that caused it, because a line is stored in Recent before
        // the listeners hear of it.
        Assert.Equal(new[] { "first", "listener echo", "second", "listener echo" }, log.Recent);
    }

    [Fact]
    public void AnUnwritableLogFileDoesNotStopLogging()
    {
        Directory.CreateDirectory(_folder);
        // A plain file stands where the log's folder would have to be, so the log file cannot be
        // created whatever rights the user has.
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "x");
        var log = new Log(Path.Combine(blocker, "game.log"), toConsole: false);
        log.Info("one");
        log.Exception(new InvalidOperationException("two"), "here");
        Assert.Equal(2, log.Recent.Count);
    }

    [Fact]
    public void ANullMessageIsAnEmptyLine()
    {
        var log = new Log(null, toConsole: false);
        log.Info(null!);
        Assert.Equal("", Assert.Single(log.Recent));
    }

    [Fact]
    public void RecentKeepsTheNewestLinesOnly()
    {
        var log = new Log(null, toConsole: false);
        for (int i = 0; i < 600; i++)
        {
            log.Info("line " + i);
        }
        Assert.Equal(500, log.Recent.Count);
        Assert.Equal("line 100", log.Recent[0]);
        Assert.Equal("line 599", log.Recent[^1]);
        Assert.True(log.Contains("line 599"));
        Assert.False(log.Contains("line 99"));
    }

    [Fact]
    public void EveryFileLineStartsWithTheDateAndTime()
    {
        var log = new Log(LogPath, toConsole: false);
        log.Info("dated");
        log.Error("also dated");
        // INFO and WARN carry a trailing space, which makes each level five characters wide and
        // lines up the messages.
        var stamp = new Regex(@"^(\d{4}-\d{2}-\d{2}) \d{2}:\d{2}:\d{2}\.\d{3} (INFO |WARN |ERROR) ");
        string[] file = ReadLines(LogPath);
        Assert.Equal(2, file.Length);
        foreach (string line in file)
        {
            var m = stamp.Match(line);
            Assert.True(m.Success, $"no date and time at the start of '{line}'");
            // The local date of the run (a line written over midnight may carry yesterday's).
            var date = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange((DateTime.Today - date).TotalDays, 0, 1);
        }
    }

    [Fact]
    public void PastItsSizeTheFileBecomesTheDotOneFileAndANewOneBegins()
    {
        const int max = 2000;
        var log = new Log(LogPath, toConsole: false, maxFileBytes: max);
        for (int i = 0; i < 200; i++)
        {
            // Time and level take 30 characters and the message 49, so about 25 lines fill a part
            // and the 200 move the file aside several times.
            log.Info($"line {i:D3} " + new string('x', 40));
        }
        string rotated = Path.Combine(_folder, "logs", "game.1.log");
        Assert.Equal(rotated, Log.RotatedPath(LogPath));
        Assert.True(File.Exists(rotated), "no game.1.log beside the log");
        string[] older = ReadLines(rotated);
        string[] newer = ReadLines(LogPath);
        // Each part stops at the first line that takes it past the size.
        long longest = newer.Concat(older).Max(l => l.Length + Environment.NewLine.Length);
        // The live file may have only just begun, so one byte is enough; the part moved aside must
        // have reached the limit. Line lengths can stand for bytes because the text is ASCII.
        Assert.InRange(new FileInfo(LogPath).Length, 1, max + longest);
        Assert.InRange(new FileInfo(rotated).Length, max, max + longest);
        Assert.EndsWith("line 199 " + new string('x', 40), newer[^1], StringComparison.Ordinal);
        // Nothing between the two parts is lost: the new file goes on where the old one stopped.
        int lastOld = int.Parse(Regex.Match(older[^1], @"line (\d{3}) ").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"line {lastOld + 1:D3} ", newer[0], StringComparison.Ordinal);
        // Each move replaces the former game.1.log, so no further numbered files pile up.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "logs")).Length);
    }

    [Fact]
    public void AFileAnEarlierRunLeftFullIsMovedAsideAtTheFirstLine()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        // 200 lines of 12 bytes make 2,400, already over the limit of 1,000 before the new log
        // writes anything.
        File.WriteAllText(LogPath, string.Concat(Enumerable.Repeat("an old line\n", 200)));
        // With a rotated file already in place, the move has to overwrite it; the last check fails
        // if any of this text survives.
        File.WriteAllText(Log.RotatedPath(LogPath), "the oldest part\n");
        var log = new Log(LogPath, toConsole: false, maxFileBytes: 1000);
        log.Info("a new run");
        // The new line is alone in its file, so the size is checked before the first write and not
        // only after it.
        Assert.EndsWith("a new run", Assert.Single(ReadLines(LogPath)), StringComparison.Ordinal);
        string[] older = ReadLines(Log.RotatedPath(LogPath));
        Assert.Equal(200, older.Length);
        Assert.All(older, l => Assert.Equal("an old line", l));
    }
}
