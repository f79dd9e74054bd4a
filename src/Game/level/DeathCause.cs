using System.Globalization;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// How a life was lost, as run reports and replay tables name it: "pit", "edge", "time", or what
/// did the damage ("enemy Snail", "hazard Spikes").
/// </summary>
public static class DeathCause
{
    public const string Pit = "pit";
    public const string Edge = "edge";
    public const string Time = "time";
    public const string Unknown = "unknown";

    /// <summary>The cause for damage done by an object: enemies and their shots, hazards, or the thing's own name.</summary>
    public static string Of(SceneObject? originator)
    {
        if (originator == null)
        {
            return Unknown;
        }
        string name = NameOf(originator);
        for (var t = originator.Transform; t != null; t = t.Parent)
        {
            switch (t.GameObject.Layer)
            {
                case Layers.Enemies:
                case Layers.Projectiles:
                    return Joined(ref _enemyCauses, "enemy ", name);
                case Layers.Hazards:
                    return Joined(ref _hazardCauses, "hazard ", name);
            }
        }
        return name;
    }

    // A part of a level object (a damage box under an enemy) is named by the object the level placed;
    // one the loader named after its gid ("Tile42") is named by its template (Beetle).
    private static string NameOf(SceneObject o)
    {
        var t = o.Transform;
        LevelLoader? loader = null;
        while (t.Parent != null && (loader = t.Parent.GameObject.GetComponent<LevelLoader>()) == null)
        {
            t = t.Parent;
        }
        string name = t.GameObject.Name;
        if (loader != null && name.StartsWith(GidPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(GidPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int gid)
            && gid >= 1 && gid <= loader.tilesList.Count && loader.tilesList[gid - 1] is { } template)
        {
            name = template.ObjectName;
        }
        if (!name.EndsWith(CloneSuffix, StringComparison.Ordinal))
        {
            return name;
        }
        var trimmed = _trimmedNames ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (!trimmed.TryGetValue(name, out string? bare))
        {
            bare = name[..^CloneSuffix.Length];
            trimmed[name] = bare;
        }
        return bare;
    }

    // Causes are made once per name (per thread, as engines run side by side in tests): a death during
    // play builds no string.
    private static string Joined(ref Dictionary<string, string>? cache, string prefix, string name)
    {
        cache ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (!cache.TryGetValue(name, out string? cause))
        {
            cause = prefix + name;
            cache[name] = cause;
        }
        return cause;
    }

    private const string CloneSuffix = "(Clone)";

    [ThreadStatic]
    private static Dictionary<string, string>? _enemyCauses;

    [ThreadStatic]
    private static Dictionary<string, string>? _hazardCauses;

    [ThreadStatic]
    private static Dictionary<string, string>? _trimmedNames;

    private const string GidPrefix = "Tile";
}
