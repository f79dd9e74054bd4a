using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// The level's ground and walls as one-unit cells centred on whole units (as the tiles are), read once from the physics world after the
/// level is built. Platforms that move or fall are left out: the model watches those as things.
/// </summary>
public sealed class SolidCells
{
    private readonly bool[] _cells;
    private readonly int _left;
    private readonly int _bottom;
    private readonly int _width;
    private readonly int _height;

    private SolidCells(bool[] cells, int left, int bottom, int width, int height)
    {
        _cells = cells;
        _left = left;
        _bottom = bottom;
        _width = width;
        _height = height;
    }

    public bool this[int column, int row]
    {
        get
        {
            int x = column - _left, y = row - _bottom;
            return x >= 0 && y >= 0 && x < _width && y < _height && _cells[(y * _width) + x];
        }
    }

    /// <summary>Every still platform collider inside <paramref name="area"/>, as cells.</summary>
    public static SolidCells Read(Engine engine, Bounds2D area)
    {
        int left = ModelMotion.Cell(area.Left), bottom = ModelMotion.Cell(area.Bottom);
        int width = ModelMotion.Cell(area.Right) - left + 1, height = ModelMotion.Cell(area.Top) - bottom + 1;
        var cells = new bool[width * height];
        var found = new List<Collider2D>();
        engine.Physics.OverlapBox(area, LayerMask.Of(Layers.Platforms), found);
        foreach (var c in found)
        {
            if (c.IsTrigger || !c.Enabled || Moves(c.GameObject))
            {
                continue;
            }
            var b = c.Bounds;
            // Cell c spans c − ½ to c + ½; a collider that fills a good part of it (a bridge's top
            // half) makes it solid.
            for (int row = (int)MathF.Ceiling(b.Bottom - 0.2f); row <= (int)MathF.Floor(b.Top + 0.2f); row++)
            {
                for (int column = (int)MathF.Ceiling(b.Left - 0.2f); column <= (int)MathF.Floor(b.Right + 0.2f); column++)
                {
                    int x = column - left, y = row - bottom;
                    if (x >= 0 && y >= 0 && x < width && y < height)
                    {
                        cells[(y * width) + x] = true;
                    }
                }
            }
        }
        return new SolidCells(cells, left, bottom, width, height);
    }

    /// <summary>True for a platform that travels, drops or is carried by one that does.</summary>
    public static bool Moves(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.GetComponent<MovingPlatform>() != null || o.GetComponent<PathMovement>() != null
                || o.GetComponent<FallDown>() != null || o.GetComponent<PlatformGravity>() != null)
            {
                return true;
            }
        }
        return false;
    }
}
