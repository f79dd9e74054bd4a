namespace MarblePeakRun.Platform.Core;

/// <summary>
/// The fixed physics layer table the whole game uses. Numbers matter: the player code
/// switches the pairs 9/12 and 9/13 by number.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int Platforms = 8;
    public const int Player = 9;
    /// <summary>No collider is ever put on this layer; a mask of it hits nothing.</summary>
    public const int Nothing = 10;
    public const int Items = 11;
    public const int Enemies = 12;
    public const int Hazards = 13;
    public const int Projectiles = 14;
    public const int Volumes = 15;
    public const int UI = 5;

    private static readonly string?[] Names = BuildNames();

    private static string?[] BuildNames()
    {
        var names = new string?[Count];
        names[Default] = "Default";
        names[UI] = "UI";
        names[Platforms] = "Platforms";
        names[Player] = "Player";
        names[Nothing] = "Nothing";
        names[Items] = "Items";
        names[Enemies] = "Enemies";
        names[Hazards] = "Hazards";
        names[Projectiles] = "Projectiles";
        names[Volumes] = "Volumes";
        return names;
    }

    /// <summary>Layer number of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) =>
        layer >= 0 && layer < Count ? Names[layer] ?? string.Empty : string.Empty;
}
