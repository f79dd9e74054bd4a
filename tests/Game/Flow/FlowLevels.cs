namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Levels for the flow tests: 15 rows high, ground along the bottom two rows.</summary>
internal static class FlowLevels
{
    /// <summary>A level of the given width; pits are ground columns left out; objects are (gid, x, y).</summary>
    public static string Level(int width, int[]? pits = null, params (int Gid, int X, int Y)[] objects)
    {
        var rows = new List<string>();
        for (int r = 0; r < 15; r++)
        {
            var cells = new int[width];
            if (r >= 13)
            {
                for (int x = 0; x < width; x++)
                {
                    cells[x] = pits != null && pits.Contains(x) ? 0 : GameScene.Ground;
                }
            }
            rows.Add(string.Join(",", cells) + (r < 14 ? "," : string.Empty));
        }
        return Tmx.Map(width, 15, Tmx.Layer("Tile Layer 1", rows.ToArray()),
            Tmx.Objects(objects.Select((o, i) => $"<object id=\"{i + 1}\" gid=\"{o.Gid}\" x=\"{o.X}\" y=\"{o.Y}\" width=\"16\" height=\"16\"/>").ToArray()));
    }
}
