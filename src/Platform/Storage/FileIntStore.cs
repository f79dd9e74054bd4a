using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace MarblePeakRun.Platform.Storage;

/// <summary>
/// The stored progress, kept in one small text file ("progress.dat") in a folder of its own.
/// Every change rewrites the whole file through a temporary file that is flushed to disk and then
/// renamed over the old one, the old one becoming "progress.dat.bak"; a kill at any moment leaves
/// either the old or the new file in place, never a half-written one.
/// A file that fails its checks is moved aside (never deleted) and the backup is used instead.
/// Nothing here throws into game code: disk trouble is logged and the values live on in memory.
/// </summary>
/// <remarks>
/// File layout (UTF-8, "\n" line ends):
/// <code>
/// MPR-STORE 1
/// Coin=120
/// Star3=2
/// sum=1a2b3c4d
/// </code>
/// Keys are sorted; '\', '=', control characters and unpaired surrogates in a key are escaped
/// (\\, \n, \r, \t, \uXXXX). The sum is the CRC-32 of every byte before the "sum=" line, so
/// a truncated, mangled or hand-edited file is recognised.
/// A store opened as hand-editable (the settings: the player's to edit) also takes a file whose sum
/// is wrong or missing, as long as some KEY=NUMBER line reads: blank lines, "#" comments, spaces
/// around keys and values and a missing first line are allowed, and each line that does not read is
/// logged in one line and left out, so its key keeps its default. Such a file is damaged only when
/// nothing in it reads.
/// </remarks>
public sealed class FileIntStore : IIntStore
{
    public const string FileName = "progress.dat";

    private const string Header = "MPR-STORE 1";
    private const string HeaderPrefix = "MPR-STORE ";
    private const string SumPrefix = "sum=";

    // Key characters written as a backslash and one letter: EscapeLetters[i] stands for Escaped[i].
    private const string Escaped = "\\\n\r\t";
    private const string EscapeLetters = "\\nrt";

    // Far beyond any real progress file; anything bigger is not ours and is not read into memory.
    private const long MaxFileBytes = 16L * 1024 * 1024;

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Room for a few hundred keys before the table or the sorted list has to grow: a save that
    // brings a new key allocates nothing either.
    private const int KeyRoom = 256;

    private readonly Dictionary<string, int> _values = new(KeyRoom, StringComparer.Ordinal);
    private readonly Log _log;

    // The keys in file order with their values (the first _sortedCount), and the buffers a save
    // writes into: a save allocates nothing (on 64-bit Linux; elsewhere the handle of its temporary file).
    private KeyValuePair<string, int>[] _sorted = new KeyValuePair<string, int>[KeyRoom];
    private int _sortedCount;
    private readonly Writer _writer = new();

    // Saves on 64-bit Linux, allocating nothing; null where the runtime's file API does them.
    private LinuxFileSave? _direct;

    // True while memory holds values the disk does not (after a failed write), so an unchanged
    // value is still worth another attempt.
    private bool _unsaved;

    // The folder the file, its backup and its temporary file are in (the link's target's, for a linked file).
    private readonly string _saveFolder;

    // What the log lines call this store ("Progress", "Settings") and its values in running text.
    private readonly string _what;
    private readonly string _valuesName;

    // A file edited by hand is read without its checksum (see the remarks).
    private readonly bool _handEditable;

    // At most this many lines that do not read are named in the log, one line each; the rest are counted.
    private const int NamedBadLines = 10;

    /// <param name="what">What the log lines call the store: "Progress" for the game's progress, "Settings" for the host's.</param>
    public FileIntStore(string folder, Log log, string what = "Progress")
        : this(folder, log, what, directCalls: true)
    {
    }

    /// <param name="directCalls">False saves through the runtime's file API even where the C library's calls are used.</param>
    /// <param name="handEditable">True for a file the player may edit: read without its checksum when that no longer fits.</param>
    internal FileIntStore(string folder, Log log, string what, bool directCalls, bool handEditable = false)
    {
        _handEditable = handEditable;
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _what = what;
        _valuesName = what.ToLowerInvariant();
        Folder = folder;
        FilePath = ThroughLink(Path.Combine(folder, FileName));
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        _saveFolder = Path.GetDirectoryName(FilePath) ?? folder;
        _direct = directCalls ? LinuxFileSave.TryCreate(TempPath, FilePath, BackupPath, _saveFolder) : null;
        Load();
    }

    /// <summary>A store whose file is the player's to edit (see the remarks): a checksum that no longer fits is no damage.</summary>
    public static FileIntStore OpenHandEditable(string folder, Log log, string what) => new(folder, log, what, directCalls: true, handEditable: true);

    public string Folder { get; }

    /// <summary>The file the values are kept in: the store's file, or the file its symbolic link points to.</summary>
    public string FilePath { get; }

    public string BackupPath { get; }

    /// <summary>False after a write failed, until a later write succeeds.</summary>
    public bool IsSaved => !_unsaved;

    /// <summary>The values as held now (for tools and diagnostics).</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    internal string TempPath { get; }

    /// <summary>True while saves are made with the C library's calls rather than the runtime's file API.</summary>
    internal bool SavesDirectly => _direct != null;

    /// <summary>
    /// Where the game keeps its progress unless told otherwise: %APPDATA%\MarblePeakRun on Windows,
    /// else $XDG_DATA_HOME/MarblePeakRun, falling back to ~/.local/share/MarblePeakRun.
    /// </summary>
    public static string DefaultFolder() => DefaultFolder(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultFolder(bool windows, Func<string, string?> environment, string appData, string home)
    {
        const string app = "MarblePeakRun";
        if (windows && !string.IsNullOrEmpty(appData))
        {
            return Path.Combine(appData, app);
        }
        // The XDG rules say a relative value is invalid and must be ignored; honouring it would put
        // the progress wherever the game happened to be started from.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, app);
        }
        if (string.IsNullOrEmpty(home))
        {
            home = environment("HOME") ?? string.Empty;
        }
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        return Path.Combine(home, ".local", "share", app);
    }

    public int GetInt(string key) => key != null && _values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (key == null)
        {
            _log.Warning($"Ignored a {_valuesName} value stored without a key");
            return;
        }
        bool known = _values.TryGetValue(key, out int old);
        if (!_unsaved && known && old == value)
        {
            return;
        }
        _values[key] = value;
        if (!known)
        {
            InsertSorted(key);
        }
        Save();
    }

    /// <summary>The file contents for a set of values (also used by tests to build fixtures).</summary>
    internal static byte[] Serialize(IEnumerable<KeyValuePair<string, int>> values)
    {
        var pairs = values.OrderBy(static kv => kv.Key, StringComparer.Ordinal).ToArray();
        var writer = new Writer();
        int length = writer.Write(pairs);
        return writer.Bytes.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Writes the file contents into buffers it keeps, so that saving again allocates nothing once
    /// they are large enough: the text first as characters, then as UTF-8 with its checksum line.
    /// </summary>
    private sealed class Writer
    {
        private char[] _text = new char[512];
        private int _length;

        public byte[] Bytes { get; private set; } = new byte[1024];

        /// <summary>The contents for the values, sorted by key; returns the length written into <see cref="Bytes"/>.</summary>
        public int Write(ReadOnlySpan<KeyValuePair<string, int>> sorted)
        {
            _length = 0;
            Append(Header);
            Append('\n');
            foreach (var kv in sorted)
            {
                AppendEscaped(kv.Key);
                Append('=');
                AppendNumber(kv.Value);
                Append('\n');
            }
            var text = _text.AsSpan(0, _length);
            int body = StrictUtf8.GetByteCount(text);
            int total = body + SumPrefix.Length + 8 + 1;
            if (Bytes.Length < total)
            {
                Bytes = new byte[Math.Max(total, Bytes.Length * 2)];
            }
            StrictUtf8.GetBytes(text, Bytes);
            var sum = Bytes.AsSpan(body);
            for (int i = 0; i < SumPrefix.Length; i++)
            {
                sum[i] = (byte)SumPrefix[i];
            }
            Crc32.Compute(Bytes.AsSpan(0, body)).TryFormat(sum[SumPrefix.Length..], out _, "x8", CultureInfo.InvariantCulture);
            sum[SumPrefix.Length + 8] = (byte)'\n';
            return total;
        }

        private void Append(char c)
        {
            if (_length == _text.Length)
            {
                Array.Resize(ref _text, _text.Length * 2);
            }
            _text[_length++] = c;
        }

        private void Append(string s)
        {
            foreach (char c in s)
            {
                Append(c);
            }
        }

        private void AppendNumber(int value)
        {
            Span<char> digits = stackalloc char[11];
            value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
            foreach (char c in digits[..n])
            {
                Append(c);
            }
        }

        private void AppendHex4(int value)
        {
            Span<char> digits = stackalloc char[4];
            value.TryFormat(digits, out _, "X4", CultureInfo.InvariantCulture);
            foreach (char c in digits)
            {
                Append(c);
            }
        }

        private void AppendEscaped(string key)
        {
            for (int i = 0; i < key.Length; i++)
            {
                char c = key[i];
                int escape = Escaped.IndexOf(c);
                if (escape >= 0)
                {
                    Append('\\');
                    Append(EscapeLetters[escape]);
                    continue;
                }
                if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
                {
                    Append(c);
                    Append(key[i + 1]);
                    i++;
                    continue;
                }
                // An unpaired surrogate cannot pass through UTF-8 unchanged, so it is written as a number.
                if (c == '=' || char.IsControl(c) || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029')
                {
                    Append('\\');
                    Append('u');
                    AppendHex4(c);
                    continue;
                }
                Append(c);
            }
        }
    }

    /// <summary>Reads file contents; on failure gives a short reason and leaves <paramref name="into"/> empty.</summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, int> into, out string reason)
    {
        into.Clear();
        if (!TryParseCore(bytes, into, out reason))
        {
            into.Clear();
            return false;
        }
        return true;
    }

    private static bool TryParseCore(byte[] bytes, Dictionary<string, int> into, out string reason)
    {
        if (bytes.Length == 0)
        {
            reason = "empty file";
            return false;
        }
        if (!bytes.AsSpan().StartsWith(Encoding.ASCII.GetBytes(HeaderPrefix)))
        {
            reason = "not a progress file";
            return false;
        }
        int end = bytes.Length - 1;
        if (bytes[end] != (byte)'\n' || end == 0)
        {
            reason = "truncated (no checksum line)";
            return false;
        }
        int sumStart = bytes.AsSpan(0, end).LastIndexOf((byte)'\n') + 1;
        string sumLine = Encoding.ASCII.GetString(bytes, sumStart, end - sumStart);
        if (sumStart == 0 || !sumLine.StartsWith(SumPrefix, StringComparison.Ordinal))
        {
            reason = "truncated (no checksum line)";
            return false;
        }
        if (sumLine.Length != SumPrefix.Length + 8
            || !uint.TryParse(sumLine.AsSpan(SumPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint expected))
        {
            reason = "unreadable checksum line";
            return false;
        }
        if (Crc32.Compute(bytes.AsSpan(0, sumStart)) != expected)
        {
            reason = "checksum mismatch";
            return false;
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes, 0, sumStart);
        }
        catch (DecoderFallbackException)
        {
            reason = "not UTF-8 text";
            return false;
        }
        // The body ends with '\n', so the last piece is empty.
        string[] lines = text.Split('\n');
        if (lines[0] != Header)
        {
            reason = $"unsupported version '{Shorten(lines[0])}'";
            return false;
        }
        for (int i = 1; i < lines.Length - 1; i++)
        {
            string line = lines[i];
            int eq = line.IndexOf('=');
            if (eq < 0 || !TryUnescape(line.AsSpan(0, eq), out string? key))
            {
                reason = $"bad key on line {i + 1}";
                return false;
            }
            if (!int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                reason = $"bad value on line {i + 1}";
                return false;
            }
            if (!into.TryAdd(key, value))
            {
                reason = $"key repeated on line {i + 1}";
                return false;
            }
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// Reads a file edited by hand, its checksum aside (see the remarks). Fills <paramref name="into"/>
    /// with every line that reads and <paramref name="leftOut"/> with one sentence per line that does
    /// not; false, with a reason, when the file holds nothing that reads.
    /// </summary>
    internal static bool TryParseEdited(byte[] bytes, Dictionary<string, int> into, List<string> leftOut, out string reason)
    {
        into.Clear();
        leftOut.Clear();
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            reason = "not UTF-8 text";
            return false;
        }
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#' || line.StartsWith(SumPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            if (line.StartsWith(HeaderPrefix, StringComparison.Ordinal))
            {
                if (line != Header)
                {
                    reason = $"unsupported version '{Shorten(line)}'";
                    into.Clear();
                    return false;
                }
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq <= 0 || !TryUnescape(line.AsSpan(0, eq).TrimEnd(), out string? key) || key.Length == 0)
            {
                leftOut.Add($"line {i + 1} '{Shorten(line)}' is not KEY=NUMBER; left out");
                continue;
            }
            var number = line.AsSpan(eq + 1).TrimStart();
            if (!int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                leftOut.Add($"line {i + 1}: {Shorten(key)} = '{Shorten(number.ToString())}' is not a whole number; {Shorten(key)} keeps its default");
                continue;
            }
            if (into.ContainsKey(key))
            {
                leftOut.Add($"line {i + 1}: {Shorten(key)} is given again; the last value, {value}, is used");
            }
            into[key] = value;
        }
        if (into.Count == 0 && leftOut.Count > 0)
        {
            reason = "nothing in it reads as KEY=NUMBER";
            leftOut.Clear();
            return false;
        }
        if (into.Count == 0)
        {
            reason = "empty file";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    private static bool TryUnescape(ReadOnlySpan<char> text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? key)
    {
        key = null;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= text.Length)
            {
                return false;
            }
            int escape = EscapeLetters.IndexOf(text[i]);
            if (escape >= 0)
            {
                sb.Append(Escaped[escape]);
                continue;
            }
            if (text[i] != 'u' || i + 4 >= text.Length
                || !ushort.TryParse(text.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
            {
                return false;
            }
            sb.Append((char)code);
            i += 4;
        }
        key = sb.ToString();
        return true;
    }

    /// <summary>
    /// A store file that is a symbolic link (to keep the progress in a synced folder, say) is read and
    /// saved at the link's final target, with its backup and temporary file beside that: a rename over
    /// the link itself would put a regular file in its place and leave the target with the old state
    /// for good. A link that cannot be followed (a loop) stays as it is named; reading it fails, and it
    /// is set aside like any unreadable file.
    /// </summary>
    private string ThroughLink(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget == null)
            {
                return path;
            }
            string target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            _log.Info($"{_what} file {path} is a link; {_valuesName} is kept in {target}");
            return target;
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            _log.Warning($"{_what} file {path} is a link that cannot be followed ({Describe(e)})");
            return path;
        }
    }

    private void Load()
    {
        // A file where the folder should be would fail every start and every save: set it aside once.
        if (File.Exists(Folder))
        {
            _log.Error($"{_what} folder {Folder} is a file; {SetAside(Folder)}");
        }
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            _log.Error($"{_what} folder {Folder} cannot be used ({Describe(e)}); {_valuesName} is kept in memory only");
            return;
        }
        RemoveLeftoverTemp();
        // Folders where the backup or the temporary file go would fail every save, for ever.
        foreach (string path in new[] { BackupPath, TempPath })
        {
            if (Directory.Exists(path))
            {
                _log.Error($"{_what} {(path == BackupPath ? "backup" : "temporary file")} {path} is a folder; {SetAside(path)}");
            }
        }

        var main = Read(FilePath, _handEditable);
        if (main.State == FileState.Good)
        {
            LogEdits(FilePath, main.Edits);
            Adopt(main.Values!);
            return;
        }
        var backup = Read(BackupPath, _handEditable);
        string fallback = backup.State == FileState.Good ? $"using the backup {Path.GetFileName(BackupPath)}" : $"starting with empty {_valuesName}";
        if (main.State == FileState.Damaged)
        {
            _log.Error($"{_what} file {FilePath} is damaged ({main.Reason}); {SetAside(FilePath)}; {fallback}");
        }
        else if (backup.State != FileState.Missing)
        {
            _log.Warning($"{_what} file {FilePath} is missing; {fallback}");
        }
        if (backup.State == FileState.Good)
        {
            LogEdits(BackupPath, backup.Edits);
            Adopt(backup.Values!);
        }
        else if (backup.State == FileState.Damaged)
        {
            _log.Error($"{_what} backup {BackupPath} is damaged ({backup.Reason}); {SetAside(BackupPath)}");
        }
    }

    private void Adopt(Dictionary<string, int> values)
    {
        foreach (var kv in values)
        {
            if (_values.TryAdd(kv.Key, kv.Value))
            {
                InsertSorted(kv.Key);
            }
            else
            {
                _values[kv.Key] = kv.Value;
            }
        }
    }

    // Keys are kept in file order as they come (they are never taken away), so a save sorts nothing.
    private void InsertSorted(string key)
    {
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (string.CompareOrdinal(_sorted[mid].Key, key) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        if (_sortedCount == _sorted.Length)
        {
            Array.Resize(ref _sorted, _sorted.Length * 2);
        }
        Array.Copy(_sorted, lo, _sorted, lo + 1, _sortedCount - lo);
        _sorted[lo] = new KeyValuePair<string, int>(key, 0);
        _sortedCount++;
    }

    private void RemoveLeftoverTemp()
    {
        // A temporary file is only ever complete once renamed, so one still lying here is an
        // interrupted write: the main file or its backup holds the last good state.
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
                _log.Info($"Removed an unfinished {_valuesName} write {Path.GetFileName(TempPath)}");
            }
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            _log.Warning($"Could not remove the unfinished {_valuesName} write {TempPath} ({Describe(e)})");
        }
    }

    /// <summary>Says that a file was taken as edited by hand, and names the lines of it that were left out.</summary>
    private void LogEdits(string path, IReadOnlyList<string>? edits)
    {
        if (edits == null)
        {
            return;
        }
        _log.Info($"{_what} file {path} was edited by hand (its checksum no longer fits); its values are used");
        for (int i = 0; i < edits.Count && i < NamedBadLines; i++)
        {
            _log.Warning($"{_what} file {path}: {edits[i]}");
        }
        if (edits.Count > NamedBadLines)
        {
            _log.Warning($"{_what} file {path}: {edits.Count - NamedBadLines} more lines left out");
        }
    }

    private static ReadResult Read(string path, bool handEditable)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return ReadResult.Damaged("a folder stands in its place");
            }
            if (!File.Exists(path))
            {
                return new ReadResult(FileState.Missing, null, string.Empty);
            }
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (fs.Length > MaxFileBytes)
                {
                    return ReadResult.Damaged($"{fs.Length} bytes, far too large");
                }
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            if (TryParse(bytes, values, out string reason))
            {
                return new ReadResult(FileState.Good, values, string.Empty);
            }
            if (!handEditable)
            {
                return ReadResult.Damaged(reason);
            }
            var edits = new List<string>();
            return TryParseEdited(bytes, values, edits, out string editedReason)
                ? new ReadResult(FileState.Good, values, string.Empty, edits)
                : ReadResult.Damaged(editedReason);
        }
        catch (Exception e) when (IsDiskFailure(e) || e is EndOfStreamException)
        {
            return ReadResult.Damaged("unreadable: " + Describe(e));
        }
    }

    /// <summary>Renames a bad file out of the way so it is neither read again nor overwritten; says where it went.</summary>
    private string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }
            return $"set aside as {Path.GetFileName(target)}";
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            _log.Warning($"Could not set aside {path} ({Describe(e)})");
            return "could not be set aside";
        }
    }

    private void Save()
    {
        try
        {
            for (int i = 0; i < _sortedCount; i++)
            {
                _sorted[i] = new KeyValuePair<string, int>(_sorted[i].Key, _values[_sorted[i].Key]);
            }
            int length = _writer.Write(_sorted.AsSpan(0, _sortedCount));
            var contents = _writer.Bytes.AsSpan(0, length);
            // The direct Linux calls first (they allocate nothing); the runtime's file API is their fallback,
            // and the only path where they cannot be made or are turned off.
            if (!SaveDirectly(contents))
            {
                // The same save again from the start, through the runtime: it reports what went wrong in its
                // own words, or copes where the direct calls did not.
                SaveThroughRuntime(contents);
                if (_direct?.LastFailure is LinuxFileSave.FailedStep.Unavailable or LinuxFileSave.FailedStep.LinkBackup)
                {
                    // No C library to call, or a file system without hard links (the runtime copies the
                    // backup instead): the runtime makes every save from now on.
                    _direct = null;
                }
            }
            if (_unsaved)
            {
                _log.Info($"{_what} saved to {FilePath} again");
            }
            _unsaved = false;
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            _unsaved = true;
            _log.Error($"Could not save {_valuesName} to {FilePath} ({Describe(e)}); the values are kept in memory");
            try
            {
                if (File.Exists(TempPath))
                {
                    File.Delete(TempPath);
                }
            }
            catch (Exception e2) when (IsDiskFailure(e2))
            {
                // Removed at the next start.
            }
        }
    }

    private bool SaveDirectly(ReadOnlySpan<byte> contents) => _direct != null && _direct.Save(contents);

    /// <summary>
    /// The fallback of <see cref="SaveDirectly"/>: the same save through the runtime's file API, wherever
    /// the direct calls are not made (another system, a path they cannot pass, turned off, given up after
    /// a failure) and after any direct save that failed.
    /// </summary>
    private void SaveThroughRuntime(ReadOnlySpan<byte> contents)
    {
        using (var handle = OpenTemp())
        {
            RandomAccess.Write(handle, contents, 0);
            RandomAccess.FlushToDisk(handle);
        }
        if (File.Exists(FilePath))
        {
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(TempPath, FilePath, overwrite: true);
        }
        FolderSync.Flush(_saveFolder);
    }

    // A bare handle (no stream or buffer around it): the bytes go straight to the file, flushed to disk
    // before the rename. A folder taken away while the game runs is made again (looking for it first
    // on every save would cost more).
    private SafeFileHandle OpenTemp()
    {
        try
        {
            return File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(_saveFolder);
            return File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }

    private static bool IsDiskFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    private static string Describe(Exception e) => Shorten(e.Message);

    private static string Shorten(string text) => Log.OneLine(text.Length > 160 ? text[..160] : text).Trim();

    private enum FileState
    {
        Missing,
        Good,
        Damaged,
    }

    /// <param name="Edits">For a file taken as edited by hand: the lines left out of it (possibly none); else null.</param>
    private readonly record struct ReadResult(FileState State, Dictionary<string, int>? Values, string Reason, List<string>? Edits = null)
    {
        public static ReadResult Damaged(string reason) => new(FileState.Damaged, null, reason);
    }

    /// <summary>
    /// After a rename the folder entry itself must reach the disk too, or a power cut can bring the
    /// old file back. Windows does this inside the rename; elsewhere the folder is fsync'ed, best effort.
    /// </summary>
    private static class FolderSync
    {
        private static bool _unavailable = OperatingSystem.IsWindows();

        public static void Flush(string folder)
        {
            if (_unavailable)
            {
                return;
            }
            try
            {
                int fd = Libc.open(folder, 0);
                if (fd >= 0)
                {
                    _ = Libc.fsync(fd);
                    _ = Libc.close(fd);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                _unavailable = true;
            }
        }
    }
}
