using System.Globalization;
using System.Text.Json;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Each level file's time allowance, from content/config/level_times.json
/// (<c>{"timeMax": {"1": 95, ...}}</c>, by file number, so levels from 56 on share the time of the
/// file they play). A level the table does not name, or a missing or broken table, keeps the
/// scene's own allowance.
/// </summary>
public static class LevelTimes
{
    public const string FileName = "config/level_times.json";

    public static float? For(Engine engine, int fileNumber)
    {
        string path = Path.Combine(engine.Resources.ContentRoot, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("timeMax", out var table)
                && table.TryGetProperty(fileNumber.ToString(CultureInfo.InvariantCulture), out var seconds)
                && seconds.TryGetSingle(out float s) && s > 0f && float.IsFinite(s))
            {
                return s;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            engine.Log.Error($"Level times unreadable ({Path.GetFileName(path)}): the scene's time allowance is kept");
            return null;
        }
    }
}
