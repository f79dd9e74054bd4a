using System.Globalization;
using System.Text;

namespace MarblePeakRun.Session;

/// <summary>
/// What a recorded run needs besides its input to play out the same: the level, the random seed,
/// the stored values the level reads, the settings that change play, and the recording's length.
/// In the file these are keyword lines before the input lines:
/// <c>replay 1</c>, <c>level N</c>, <c>seed N</c>, <c>store KEY N</c>, <c>setting KEY N</c>, <c>frames N</c>.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary>Version of the format that this build writes.</summary>
    public const int FormatVersion = 1;

    private readonly List<KeyValuePair<string, int>> _store = new();
    private readonly List<KeyValuePair<string, int>> _settings = new();

    /// <summary>The level number played (stored as "CurrentLevel" before the Game scene opens).</summary>
    public int? Level { get; set; }

    /// <summary>Seed of the game's random numbers for the run.</summary>
    public int? Seed { get; set; }

    /// <summary>Frames the recording lasted; playback ends there unless told otherwise.</summary>
    public int? Frames { get; set; }

    /// <summary>Stored-progress values the run starts with, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Store => _store;

    /// <summary>Host settings the run is played with, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings => _settings;

    /// <summary>True when the file had any header line: it then brings its own stored progress.</summary>
    public bool IsPresent => Level.HasValue || Seed.HasValue || Frames.HasValue || _store.Count > 0 || _settings.Count > 0;

    public void SetStore(string key, int value) => Set(_store, key, value);

    public void SetSetting(string key, int value) => Set(_settings, key, value);

    /// <summary>The header lines, each ending in a line feed (empty when there is no header).</summary>
    public string ToText()
    {
        if (!IsPresent)
        {
            return string.Empty;
        }
        var sb = new StringBuilder();
        sb.Append("replay ").Append(Number(FormatVersion)).Append('\n');
        if (Level.HasValue)
        {
            sb.Append("level ").Append(Number(Level.Value)).Append('\n');
        }
        if (Seed.HasValue)
        {
            sb.Append("seed ").Append(Number(Seed.Value)).Append('\n');
        }
        foreach (var (k, v) in _store)
        {
            sb.Append("store ").Append(k).Append(' ').Append(Number(v)).Append('\n');
        }
        foreach (var (k, v) in _settings)
        {
            sb.Append("setting ").Append(k).Append(' ').Append(Number(v)).Append('\n');
        }
        if (Frames.HasValue)
        {
            sb.Append("frames ").Append(Number(Frames.Value)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>True for the first word of a header line.</summary>
    internal static bool IsKeyword(string word) => word is "replay" or "level" or "seed" or "store" or "setting" or "frames";

    /// <summary>Takes one header line (already split into words); false with the reason when it is not a good one.</summary>
    internal bool TryTake(string[] parts, out string? error)
    {
        error = null;
        string keyword = parts[0];
        bool keyed = keyword is "store" or "setting";
        int expected = keyed ? 3 : 2;
        if (parts.Length != expected)
        {
            error = keyed ? $"expected '{keyword} KEY NUMBER'" : $"expected '{keyword} NUMBER'";
            return false;
        }
        string numberText = parts[expected - 1];
        if (!int.TryParse(numberText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            error = $"'{ReplayInput.Shorten(numberText)}' is not a whole number";
            return false;
        }
        switch (keyword)
        {
            case "replay":
                if (value < 1 || value > FormatVersion)
                {
                    error = $"replay format {value} is not known to this build (it reads 1 to {FormatVersion})";
                    return false;
                }
                return true;
            case "level":
            case "frames":
                if (value < 0)
                {
                    error = $"{keyword} must be 0 or more, not {value}";
                    return false;
                }
                if (keyword == "level" ? Level.HasValue : Frames.HasValue)
                {
                    error = $"{keyword} is given twice";
                    return false;
                }
                if (keyword == "level")
                {
                    Level = value;
                }
                else
                {
                    Frames = value;
                }
                return true;
            case "seed":
                if (Seed.HasValue)
                {
                    error = "seed is given twice";
                    return false;
                }
                Seed = value;
                return true;
            default:
                string key = parts[1];
                if (!IsKeyName(key))
                {
                    error = $"'{ReplayInput.Shorten(key)}' is not a key name (letters, digits, '.' and '_')";
                    return false;
                }
                var list = keyword == "store" ? _store : _settings;
                if (list.Exists(p => p.Key == key))
                {
                    error = $"{keyword} {key} is given twice";
                    return false;
                }
                list.Add(new KeyValuePair<string, int>(key, value));
                return true;
        }
    }

    private static bool IsKeyName(string key)
    {
        if (key.Length == 0 || key.Length > 64)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    private static void Set(List<KeyValuePair<string, int>> list, string key, int value)
    {
        if (!IsKeyName(key))
        {
            throw new ArgumentException($"'{key}' is not a key name", nameof(key));
        }
        int i = list.FindIndex(p => p.Key == key);
        if (i >= 0)
        {
            list[i] = new KeyValuePair<string, int>(key, value);
        }
        else
        {
            list.Add(new KeyValuePair<string, int>(key, value));
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
