using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Game.Frontend;

/// <summary>The services' JSON settings files under content/config/.</summary>
internal static class ConfigFile
{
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
            // Case-insensitive names, comments and trailing commas allowed (see ConfigJson).
            var info = ConfigJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T> ?? throw new InvalidOperationException($"{typeof(T).Name} has no reader in ConfigJson");
            return JsonSerializer.Deserialize(File.ReadAllText(path), info) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"{kind} config unreadable ({Path.GetFileName(path)}): {consequence}");
            return new T();
        }
    }
}
