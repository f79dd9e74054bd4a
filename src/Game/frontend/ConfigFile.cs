using System.Text.Json;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Game.Frontend;

/// <summary>The services' JSON settings files under content/config/.</summary>
internal static class ConfigFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads a settings file by field name; a missing or broken file logs one line (its kind and what
    /// that switches off) and gives the defaults.
    /// </summary>
    public static T Read<T>(string path, Log log, string kind, string consequence)
        where T : new()
    {
        try
        {
            if (!File.Exists(path))
            {
                log.Warning($"{kind} config not found ({Path.GetFileName(path)}): {consequence}");
                return new T();
            }
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"{kind} config unreadable ({Path.GetFileName(path)}): {consequence}");
            return new T();
        }
    }
}
