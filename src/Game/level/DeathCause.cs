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
                    return "enemy " + name;
                case Layers.Hazards:
                    return "hazard " + name;
            }
        }
        return name;
    }

    // A part of a level object (a damage box under an enemy) is named by the object the level placed.
    private static string NameOf(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null && t.Parent.GameObject.GetComponent<LevelLoader>() == null)
        {
            t = t.Parent;
        }
        string name = t.GameObject.Name;
        return name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : name;
    }
}
