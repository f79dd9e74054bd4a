using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// Writes each level file's time allowance (<c>config/level_times.json</c>), so that three stars
/// (a quarter of the time or less used) take a good run and any clear earns one. A good run is the
/// direct run at the player's top speed with a quarter more for enemies, blocks and waits, plus the
/// few seconds before play (loading and the intro's first second).
/// </summary>
public static class LevelTimeTable
{
    public const string FileName = "config/level_times.json";

    /// <summary>Seconds of the timer that pass before the player can move.</summary>
    public const float StartSeconds = 4f;

    /// <summary>A good run takes this much longer than running straight through.</summary>
    public const float GoodRunFactor = 1.25f;

    public static float PlayerSpeed(string content)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "templates", "Player.json")));
        foreach (var c in doc.RootElement.GetProperty("components").EnumerateArray())
        {
            if (c.GetProperty("type").GetString() == "Player")
            {
                return c.GetProperty("MaxSpeed").GetSingle();
            }
        }
        throw new InvalidDataException("Player.json has no Player component");
    }

    /// <summary>Seconds a run straight from the start to the castle gate takes at top speed.</summary>
    public static float DirectRun(int width, float speed) => (width - 10 - LevelGrid.StartX) / speed;

    /// <summary>The allowance: four good runs, rounded up to 5 s.</summary>
    public static int Allowance(int width, float speed)
    {
        float good = (DirectRun(width, speed) * GoodRunFactor) + StartSeconds;
        return (int)(Math.Ceiling(good * 4f / 5f) * 5f);
    }

    public static void Write(string content, IReadOnlyDictionary<int, int> widths)
    {
        Directory.CreateDirectory(Path.Combine(content, "config"));
        File.WriteAllText(Path.Combine(content, FileName), Text(widths, PlayerSpeed(content)));
    }

    /// <summary>The table's text for the level files' widths.</summary>
    public static string Text(IReadOnlyDictionary<int, int> widths, float speed)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"timeMax\": {\n");
        var files = widths.Keys.Order().ToList();
        for (int i = 0; i < files.Count; i++)
        {
            int f = files[i];
            sb.Append(CultureInfo.InvariantCulture, $"    \"{f}\": {Allowance(widths[f], speed)}{(i < files.Count - 1 ? "," : string.Empty)}\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
