using System.Text;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Mappings for gamepads the window library does not know, from a gamecontrollerdb.txt in the data
/// folder (SDL's GameControllerDB format: "GUID,name,a:b0,b:b1,...,platform:Linux", one pad a line,
/// "#" comments). Only lines of that shape are handed over; a file with bad lines, or none good, is
/// named in one log line and the built-in mappings go on serving.
/// </summary>
internal static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    // The community's full file is well under a megabyte.
    private const long MaxBytes = 4L * 1024 * 1024;

    // The library skips longer lines without a word.
    private const int MaxLineLength = 1023;

    private const int GuidLength = 32;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the data folder's mappings and hands them to <paramref name="set"/> (raylib's SetGamepadMappings in the window).</summary>
    public static void Apply(string dataDir, Log log, Func<string, int> set)
    {
        string path = Path.Combine(dataDir, FileName);
        string? mappings = Read(path, log, out int count);
        if (mappings == null)
        {
            return;
        }
        if (set(mappings) == 0)
        {
            log.Warning($"Gamepad mappings {path} were refused by the window library; the built-in mappings are used");
            return;
        }
        log.Info($"Gamepad mappings: {count} read from {path}");
    }

    /// <summary>The good mapping lines of the file, joined; null (with one log line unless the file is simply absent) when there are none.</summary>
    public static string? Read(string path, Log log, out int count)
    {
        count = 0;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                if (Directory.Exists(path))
                {
                    log.Warning($"Gamepad mappings {path} not used: a folder stands in its place");
                }
                return null;
            }
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                log.Warning($"Gamepad mappings {path} not used: {info.Length} bytes, far more than a mappings file holds");
                return null;
            }
            text = StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            log.Warning($"Gamepad mappings {path} not used: it is not text");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Gamepad mappings {path} not used: {e.Message}");
            return null;
        }

        var good = new StringBuilder();
        int bad = 0, firstBad = 0;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            if (!IsMapping(line))
            {
                bad++;
                firstBad = firstBad == 0 ? i + 1 : firstBad;
                continue;
            }
            good.Append(line).Append('\n');
            count++;
        }
        if (count == 0)
        {
            log.Warning(bad == 0
                ? $"Gamepad mappings {path} not used: it holds no mapping"
                : $"Gamepad mappings {path} not used: no line in it is a mapping (line {firstBad} is the first of {bad}; SDL's GameControllerDB format is expected)");
            return null;
        }
        if (bad > 0)
        {
            log.Warning($"Gamepad mappings {path}: {bad} {(bad == 1 ? "line is" : "lines are")} not a mapping and left out (the first on line {firstBad}); {count} used");
        }
        return good.ToString();
    }

    /// <summary>"GUID,name,target:source,...": 32 hex digits, a name, and at least one pair, each with its colon.</summary>
    private static bool IsMapping(string line)
    {
        if (line.Length > MaxLineLength || line.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }
        string[] fields = line.Split(',');
        if (fields.Length < 3 || fields[0].Length != GuidLength || !fields[0].All(Uri.IsHexDigit) || fields[1].Length == 0)
        {
            return false;
        }
        int pairs = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            if (fields[i].Length == 0)
            {
                // The format ends each line with a comma.
                continue;
            }
            int colon = fields[i].IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == fields[i].Length - 1)
            {
                return false;
            }
            pairs++;
        }
        return pairs > 0;
    }
}
