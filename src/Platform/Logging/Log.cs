namespace MarblePeakRun.Platform;

/// <summary>Single-line log to the console and a log file; keeps the recent lines for tests and the host.</summary>
public sealed class Log
{
    private const int RecentCapacity = 500;
    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly string? _filePath;
    private readonly bool _toConsole;
    private StreamWriter? _file;
    private bool _fileFailed;

    public Log(string? filePath = null, bool toConsole = true)
    {
        _filePath = filePath;
        _toConsole = toConsole;
    }

    /// <summary>Raised for every line written (after formatting).</summary>
    public event Action<LogLevel, string>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception: one line for the console, the stack into the log file.</summary>
    public void Exception(Exception e, string context)
    {
        Write(LogLevel.Error, $"{e.GetType().Name} in {context}: {e.Message}");
        WriteFileRaw(e.ToString());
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

    private void Write(LogLevel level, string message)
    {
        string line = OneLine(message);
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentCapacity)
            {
                _recent.Dequeue();
            }
        }
        string stamped = $"{DateTime.Now:HH:mm:ss.fff} {LevelTag(level)} {line}";
        if (_toConsole)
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
        WriteFileRaw(stamped);
        LineWritten?.Invoke(level, line);
    }

    private void WriteFileRaw(string text)
    {
        if (_filePath == null || _fileFailed)
        {
            return;
        }
        lock (_gate)
        {
            try
            {
                if (_file == null)
                {
                    string? dir = Path.GetDirectoryName(_filePath);
                    if (!string.IsNullOrEmpty(dir))
                    {
                        Directory.CreateDirectory(dir);
                    }
                    _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                }
                _file.WriteLine(text);
            }
            catch (IOException)
            {
                _fileFailed = true;
            }
            catch (UnauthorizedAccessException)
            {
                _fileFailed = true;
            }
        }
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    /// <summary>Log lines never span lines: control characters become spaces.</summary>
    private static string OneLine(string message)
    {
        if (message.AsSpan().IndexOfAny('\n', '\r', '\t') < 0)
        {
            return message;
        }
        var chars = message.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = ' ';
            }
        }
        return new string(chars);
    }
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
