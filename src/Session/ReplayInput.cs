using System.Globalization;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Session;

/// <summary>
/// Recorded input: lines "FRAME CONTROL down|up", after an optional header of keyword lines
/// (<see cref="ReplayHeader"/>). Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class ReplayInput
{
    private readonly ReplayEvent[] _events;
    private int _next;

    private ReplayInput(ReplayHeader header, ReplayEvent[] events)
    {
        Header = header;
        _events = events;
    }

    /// <summary>The level, seed, store values and settings the run was recorded with (all absent in a bare input file).</summary>
    public ReplayHeader Header { get; }

    public IReadOnlyList<ReplayEvent> Events => _events;

    /// <summary>A replay made in code (the recorder, the solver): events are put in frame order.</summary>
    public static ReplayInput From(ReplayHeader header, IEnumerable<ReplayEvent> events) =>
        new(header, events.OrderBy(e => e.Frame).ToArray());

    /// <summary>Largest inputs file accepted.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static bool TryLoad(string path, out ReplayInput? replay, out string? error)
    {
        replay = null;
        if (!RegularFile.TryReadText(path, MaxFileBytes, out string text, out string? reason))
        {
            error = $"Cannot use inputs file: {reason}.";
            return false;
        }
        return TryParse(text, path, out replay, out error);
    }

    public static bool TryParse(string text, string sourceName, out ReplayInput? replay, out string? error)
    {
        replay = null;
        error = null;
        var events = new List<ReplayEvent>();
        var header = new ReplayHeader();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{sourceName} line {i + 1}";
            if (ReplayHeader.IsKeyword(parts[0]))
            {
                if (events.Count > 0)
                {
                    error = $"{where}: '{parts[0]}' belongs in the header, before the first input line.";
                    return false;
                }
                if (!header.TryTake(parts, out string? why))
                {
                    error = $"{where}: {why}.";
                    return false;
                }
                continue;
            }
            if (parts.Length != 3)
            {
                error = $"{where}: expected 'FRAME CONTROL down|up', got '{Shorten(line)}'.";
                return false;
            }
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                error = $"{where}: frame '{Shorten(parts[0])}' is not a whole number of 0 or more.";
                return false;
            }
            if (!GameControls.TryParseFileName(parts[1], out var control))
            {
                error = $"{where}: unknown control '{Shorten(parts[1])}' (left, right, jump, fire or pause).";
                return false;
            }
            bool down;
            if (parts[2] == "down")
            {
                down = true;
            }
            else if (parts[2] == "up")
            {
                down = false;
            }
            else
            {
                error = $"{where}: '{Shorten(parts[2])}' should be down or up.";
                return false;
            }
            events.Add(new ReplayEvent(frame, control, down));
        }
        // Files written by hand need not be in order; a stable sort keeps same-frame lines as written.
        var sorted = events.OrderBy(e => e.Frame).ToArray();
        replay = new ReplayInput(header, sorted);
        return true;
    }

    /// <summary>Sets the engine keys for every event of this frame (call before the frame runs).</summary>
    public void Apply(int frame, InputState input)
    {
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            input.SetKey(GameControls.EngineKey(e.Control), e.Down);
        }
    }

    /// <summary>True once every recorded event has been applied.</summary>
    public bool IsFinished => _next >= _events.Length;

    /// <summary>The file text: the header, then one line per event in frame order.</summary>
    public static string ToText(ReplayHeader header, IEnumerable<ReplayEvent> events)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("# Marble Peak Run replay: header, then FRAME CONTROL down|up\n");
        sb.Append(header.ToText());
        foreach (var e in events.OrderBy(e => e.Frame))
        {
            sb.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(GameControls.FileName(e.Control)).Append(' ')
                .Append(e.Down ? "down" : "up").Append('\n');
        }
        return sb.ToString();
    }

    internal static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

public readonly record struct ReplayEvent(int Frame, GameControl Control, bool Down);
