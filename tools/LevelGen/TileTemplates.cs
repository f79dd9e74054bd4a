using System.Globalization;
using System.Text;
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Writes the world tile-set templates (templates/World&lt;w&gt;/Map&lt;w&gt;_&lt;i&gt;.json) for the entries
/// this tool owns, the coin's spin animation, and the level editor's tile sets (.tsx).
/// </summary>
public static class TileTemplates
{
    /// <summary>Draw order: sky and far scenery behind the terrain, pickups in front.</summary>
    private const int SceneryOrder = -5;
    private const int TerrainOrder = 0;
    private const int PickupOrder = 5;

    public static void WriteAll(string contentRoot)
    {
        for (int world = 1; world <= 4; world++)
        {
            string dir = Path.Combine(contentRoot, "templates", "World" + world);
            Directory.CreateDirectory(dir);
            foreach (var e in TileSetLayout.Entries(world))
            {
                string? json = e.Kind == TileKind.WorldObject ? WorldObjectTemplates.Template(e, world) : Template(e);
                if (json != null)
                {
                    File.WriteAllText(Path.Combine(dir, $"Map{world}_{e.Index}.json"), json);
                }
            }
        }

        string animators = Path.Combine(contentRoot, "animators");
        Directory.CreateDirectory(animators);
        File.WriteAllText(Path.Combine(animators, "coin.json"), CoinAnimator);
        WorldObjectTemplates.WriteShared(contentRoot);
    }

    public static string? Template(TileEntry e)
    {
        switch (e.Kind)
        {
            case TileKind.Solid:
                return Json(e, "Platforms", TerrainOrder, "{ \"type\": \"BoxCollider2D\", \"Size\": [1, 1] }");
            case TileKind.Ledge:
                // Only the planks or the ledge's top part carry the feet; the rest of the cell is open.
                // Both are flush with the cell's top, level with a ground top beside them: the
                // controller does not step up, so a deck lower than the ground it leads to would
                // be a wall to jump.
                var (h, off) = e.Frame == "bridge" ? ("0.4375", "0.28125") : ("0.75", "0.125");
                return Json(e, "Platforms", TerrainOrder, $"{{ \"type\": \"BoxCollider2D\", \"Size\": [1, {h}], \"Offset\": [0, {off}] }}");
            case TileKind.Pickup:
                return Json(e, "Items", PickupOrder,
                    "{ \"type\": \"Animator\", \"Controller\": \"coin\" }",
                    "{ \"type\": \"BoxCollider2D\", \"Size\": [0.625, 0.875], \"IsTrigger\": true }");
            case TileKind.Scenery:
                int order = e.Frame == "cloud" ? SceneryOrder - 2 : e.Frame == "hill" ? SceneryOrder - 1 : SceneryOrder;
                return Json(e, null, order);
            default:
                // Reserved entries belong to other parts of the game; enemies are written by EnemyTemplates.
                return null;
        }
    }

    /// <summary>A template of the entry's sprite at the draw order, on the layer if any, with more components after it.</summary>
    private static string Json(TileEntry e, string? layer, int order, params string[] components)
    {
        var sb = new StringBuilder();
        sb.Append("{\n")
          .Append(CultureInfo.InvariantCulture, $"  \"name\": \"{Pascal(e.Name)}\",\n");
        if (layer != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  \"layer\": \"{layer}\",\n");
        }
        sb.Append("  \"components\": [\n")
          .Append(CultureInfo.InvariantCulture, $"    {{ \"type\": \"SpriteRenderer\", \"Sprite\": \"{e.Atlas}#{e.Frame}\", \"SortingOrder\": {order} }}");
        foreach (string c in components)
        {
            sb.Append(",\n    ").Append(c);
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>The editor tile set of a world: one 16x16 image cell per entry, named by its kind.</summary>
    public static string Tsx(int world)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n")
          .Append(CultureInfo.InvariantCulture, $"<tileset version=\"1.8\" tiledversion=\"1.8.2\" name=\"world{world}\" tilewidth=\"16\" tileheight=\"16\" tilecount=\"72\" columns=\"8\">\n")
          .Append(CultureInfo.InvariantCulture, $" <image source=\"world{world}_tiles.png\" width=\"128\" height=\"144\"/>\n");
        foreach (var e in TileSetLayout.Entries(world))
        {
            sb.Append(CultureInfo.InvariantCulture, $" <tile id=\"{e.Index}\" type=\"{e.Name}\"/>\n");
        }
        sb.Append("</tileset>\n");
        return sb.ToString();
    }

    private static string Pascal(string snake) =>
        string.Concat(snake.Split('_').Select(p => char.ToUpperInvariant(p[0]) + p[1..]));

    private const string CoinAnimator = """
        {
          "parameters": [],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "Spin",
              "states": [
                { "name": "Spin", "frames": ["items#coin0", "items#coin1", "items#coin2", "items#coin3"], "fps": 8, "loop": true }
              ],
              "transitions": []
            }
          ]
        }

        """;
}
