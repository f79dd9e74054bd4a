using System.Globalization;
using System.Reflection;
using System.Text;

namespace MarblePeakRun.Platform;

/// <summary>
/// Single-line log to the console and a log file; keeps the recent lines for tests and the host.
/// Every message becomes exactly one line wherever it goes, so a message carrying text from a file
/// or a server cannot forge extra log lines. Only <see cref="Exception"/> adds more to the file:
/// the stack, indented under its line. Logging never throws.
/// Each line starts with its local date and time (ISO 8601), so a log read days later still says
/// when. The file is kept bounded: once it has grown past <see cref="DefaultMaxFileBytes"/> it
/// becomes "name.1.ext" (replacing the one before) and a new file is begun.
/// </summary>
public sealed class Log
{
    private const int RecentCapacity = 500;

    /// <summary>Size past which the log file is moved aside and a new one begun.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;
    private const string StackIndent = "    ";

    private static readonly UTF8Encoding FileText = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly string? _filePath;
    private readonly bool _toConsole;
    private readonly long _maxFileBytes;
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _fileFailed;
    private bool _rotateFailed;

    [ThreadStatic]
    private static int _handlerDepth;

    public Log(string? filePath = null, bool toConsole = true)
        : this(filePath, toConsole, DefaultMaxFileBytes)
    {
    }

    /// <param name="maxFileBytes">Size past which the file is moved aside as "name.1.ext".</param>
    public Log(string? filePath, bool toConsole, long maxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        _filePath = string.IsNullOrWhiteSpace(filePath) ? null : filePath;
        _toConsole = toConsole;
        _maxFileBytes = maxFileBytes;
    }

    /// <summary>Where the previous part of the log file goes once it is full: "log.txt" becomes "log.1.txt".</summary>
    public static string RotatedPath(string filePath) =>
        Path.Combine(Path.GetDirectoryName(filePath) ?? string.Empty, Path.GetFileNameWithoutExtension(filePath) + ".1" + Path.GetExtension(filePath));

    /// <summary>Raised for every line written (after formatting).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>The log file, or null when logging to the console only.</summary>
    public string? FilePath => _filePath;

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception: one line for the console and <see cref="Recent"/>, the stack into the log file.</summary>
    public void Exception(Exception e, string context)
    {
        if (e == null)
        {
            Write(LogLevel.Error, $"Unknown failure in {context}", null);
            return;
        }
        // Reflection calls and tasks wrap the real failure; its name and message are what helps.
        var shown = e;
        while (shown.InnerException != null && (shown is TargetInvocationException || shown is AggregateException { InnerExceptions.Count: 1 }))
        {
            shown = shown.InnerException;
        }
        Write(LogLevel.Error, $"{shown.GetType().Name} in {context}: {shown.Message}", e.ToString());
    }

    /// <summary>The most recent lines, oldest first (message text only).</summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            lock (_gate)
            {
                return _recent.ToArray();
            }
        }
    }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var l in _recent)
            {
                if (l.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Log lines never span lines: line breaks and other control characters become spaces. A lone
    /// half of a surrogate pair (a level file can name one as a character reference) has no UTF-8
    /// form, so it is written as its number, \uD800, and the line still reaches the file.
    /// </summary>
    internal static string OneLine(string? message)
    {
        if (message == null)
        {
            return string.Empty;
        }
        int i = 0;
        while (i < message.Length && !BreaksLine(message[i]) && !char.IsSurrogate(message[i]))
        {
            i++;
        }
        if (i == message.Length)
        {
            return message;
        }
        var sb = new StringBuilder(message.Length + 8);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (BreaksLine(c))
            {
                sb.Append(' ');
            }
            else if (char.IsHighSurrogate(c) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1]))
            {
                sb.Append(c).Append(message[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    // U+2028 and U+2029 are not control characters but editors and terminals treat them as line ends.
    private static bool BreaksLine(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';

    private void Write(LogLevel level, string message, string? detail)
    {
        string line = OneLine(message);
        string stamped = $"{Stamp()} {LevelTag(level)} {line}";
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentCapacity)
            {
                _recent.Dequeue();
            }
            if (_toConsole)
            {
                WriteConsole(level, stamped);
            }
            // The stack goes in under its line in one piece, so lines from elsewhere cannot land inside it.
            WriteFile(detail == null ? stamped : stamped + Environment.NewLine + Indent(detail));
        }
        RaiseLineWritten(level, line);
    }

    private static void WriteConsole(LogLevel level, string stamped)
    {
        try
        {
            if (level == LogLevel.Error)
            {
                Console.Error.WriteLine(stamped);
            }
            else
            {
                Console.WriteLine(stamped);
            }
        }
        catch (IOException)
        {
            // A closed console must not stop the game.
        }
    }

    private void RaiseLineWritten(LogLevel level, string line)
    {
        var handlers = LineWritten;
        // A handler that logs would otherwise call itself without end.
        if (handlers == null || _handlerDepth > 0)
        {
            return;
        }
        _handlerDepth++;
        try
        {
            handlers(level, line);
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                string note = $"{Stamp()} {LevelTag(LogLevel.Error)} Log listener failed: {OneLine(e.Message)}";
                if (_toConsole)
                {
                    WriteConsole(LogLevel.Error, note);
                }
                WriteFile(note);
            }
        }
        finally
        {
            _handlerDepth--;
        }
    }

    private static string Indent(string detail)
    {
        var lines = detail.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        return string.Join(Environment.NewLine, lines.Select(static l => StackIndent + OneLine(l)));
    }

    // The local time with its date, to the millisecond: 2027-01-04 19:07:41.123.
    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    // Called with _gate held.
    private void WriteFile(string text)
    {
        if (_filePath == null || _fileFailed)
        {
            return;
        }
        try
        {
            if (_file != null && _fileBytes >= _maxFileBytes && !_rotateFailed)
            {
                _file.Dispose();
                _file = null;
            }
            if (_file == null)
            {
                string? dir = Path.GetDirectoryName(_filePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                _file = OpenFile();
            }
            _file.WriteLine(text);
            _fileBytes += FileText.GetByteCount(text) + FileText.GetByteCount(Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _fileFailed = true;
            if (_toConsole)
            {
                WriteConsole(LogLevel.Error, $"{Stamp()} {LevelTag(LogLevel.Error)} Log file {OneLine(_filePath)} cannot be written ({OneLine(e.Message)}); logging to the console only");
            }
        }
    }

    /// <summary>Opens the file to append to; a full one (also one an earlier run left full) is moved aside first.</summary>
    private StreamWriter OpenFile()
    {
        var stream = Append();
        if (stream.Length >= _maxFileBytes && !_rotateFailed)
        {
            stream.Dispose();
            try
            {
                File.Move(_filePath!, RotatedPath(_filePath!), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Written on in place, and not tried again this run: a log that grows is better than none.
                _rotateFailed = true;
                if (_toConsole)
                {
                    WriteConsole(LogLevel.Warning, $"{Stamp()} {LevelTag(LogLevel.Warning)} Log file {OneLine(_filePath)} cannot be moved aside ({OneLine(e.Message)}); it goes on growing");
                }
            }
            stream = Append();
        }
        _fileBytes = stream.Length;
        // Lines are made encodable above; should a character slip through, it is replaced rather than
        // thrown over, which would end the log file for the rest of the run.
        return new StreamWriter(stream, FileText) { AutoFlush = true };
    }

    private FileStream Append() => new(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
