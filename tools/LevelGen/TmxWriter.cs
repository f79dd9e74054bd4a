using System.Globalization;
using System.Text;
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Writes a level as a TMX map the way the level editor saves one: orthogonal, 16-pixel tiles, the
/// world's tile set by reference, two CSV tile layers ("Tile Layer 1", "Tile Layer 2") with one map
/// row per line, and an object layer. Object x and y are world units, as the game reads them.
/// </summary>
public static class TmxWriter
{
    public static string Write(LevelGrid grid, int world)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(inv, $"<map version=\"1.8\" tiledversion=\"1.8.2\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{grid.Width}\" height=\"{LevelGrid.MapHeight}\" tilewidth=\"16\" tileheight=\"16\" infinite=\"0\" nextlayerid=\"4\" nextobjectid=\"{grid.Objects.Count + 1}\">\n");
        sb.Append(inv, $" <tileset firstgid=\"1\" source=\"world{world}.tsx\"/>\n");
        Layer(sb, 1, "Tile Layer 1", grid.Layer1, grid.Width);
        Layer(sb, 2, "Tile Layer 2", grid.Layer2, grid.Width);
        sb.Append(" <objectgroup id=\"3\" name=\"Object Layer 1\">\n");
        int id = 1;
        foreach (var (gid, x, y, name) in grid.Objects)
        {
            sb.Append(inv, $"  <object id=\"{id++}\" name=\"{name}\" gid=\"{gid}\" x=\"{x}\" y=\"{y}\" width=\"16\" height=\"16\"/>\n");
        }
        sb.Append(" </objectgroup>\n");
        sb.Append("</map>\n");
        return sb.ToString();
    }

    private static void Layer(StringBuilder sb, int id, string name, int[,] cells, int width)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $" <layer id=\"{id}\" name=\"{name}\" width=\"{width}\" height=\"{LevelGrid.MapHeight}\">\n");
        sb.Append("  <data encoding=\"csv\">\n");
        for (int r = 0; r < LevelGrid.MapHeight; r++)
        {
            for (int x = 0; x < width; x++)
            {
                sb.Append(cells[r, x].ToString(inv));
                if (x < width - 1 || r < LevelGrid.MapHeight - 1)
                {
                    sb.Append(',');
                }
            }
            sb.Append('\n');
        }
        sb.Append("</data>\n");
        sb.Append(" </layer>\n");
    }
}
