/*
 * Builds the tile atlas of each world theme, then the player, item, enemy, interface and
 * background atlases; WriteAll builds the whole list before it writes the first one to the given
 * folder.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>Builds every atlas of the game in a fixed order.</summary>
public static class ArtGenerator
{
    public static IReadOnlyList<Atlas> BuildAll()
    {
        var list = new List<Atlas>();
        foreach (var theme in WorldTheme.All)
        {
            list.Add(TileArt.Build(theme));
        }

        list.Add(PlayerArt.Build());
        list.Add(ItemArt.Build());
        list.Add(EnemyArt.Build());
        list.Add(UiArt.Build());
        list.Add(BackgroundArt.Build());
        return list;
    }

    public static void WriteAll(string dir)
    {
        foreach (var atlas in BuildAll())
        {
            atlas.Write(dir);
        }
    }
}
