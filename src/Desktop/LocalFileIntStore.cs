/*
 * Holds integers by string key in a dictionary and mirrors them to a text file. The constructor
 * loads the file once; after that, reads are answered from memory alone, and a SetInt that changes
 * something rewrites the whole file. I/O and access errors are logged instead of thrown, so the
 * game keeps its in-memory values when the disk does not cooperate.
 */
using System.Globalization;
using System.Text;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Desktop;

/// <summary>
/// A store kept as "key=value" lines in one file, rewritten through a temporary file on every
/// change so a crash mid-write leaves the previous contents. Used by the desktop host until the
/// engine's own file store takes over (see <see cref="DesktopStores"/>).
/// </summary>
internal sealed class LocalFileIntStore : IIntStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;
    private bool _writeFailedLogged;

    public LocalFileIntStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>
    /// An absent key reads as 0; HasKey tells it apart from a stored 0.
    /// </summary>
    public int GetInt(string key) => _values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // A line break would split the entry in two on the next load. An '=' in the key does no
        // harm, because Load splits at the last one.
        if (key.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            _log.Warning($"Store: refused a key with a line break: {key.Replace('\n', ' ').Replace('\r', ' ')}");
            return;
        }
        // Skips the disk write for an unchanged value. A first write of 0 still goes through,
        // since the key is not found.
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Store: cannot read {_path}: {e.Message}");
            return;
        }
        int bad = 0;
        foreach (string line in lines)
        {
            // The number cannot contain '=', so "a=b=5" loads as key "a=b" with value 5.
            int eq = line.LastIndexOf('=');
            // An index of -1 means no '=' and 0 means nothing before it. Both count as damaged
            // unless the line is empty.
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                if (line.Length > 0)
                {
                    bad++;
                }
                continue;
            }
            _values[line[..eq]] = v;
        }
        if (bad > 0)
        {
            _log.Warning($"Store: skipped {bad} damaged line(s) in {_path}");
        }
    }

    private void Save()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values)
        {
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        string temp = _path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllText(temp, sb.ToString());
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per store, as every later change would repeat it. Later saves still try,
            // and write all values, so one success catches up.
            if (!_writeFailedLogged)
            {
                _writeFailedLogged = true;
                _log.Error($"Store: cannot write {_path}: {e.Message}");
            }
        }
    }
}
