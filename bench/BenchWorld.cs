using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Bench;

/// <summary>Level-sized worlds of unit tiles for the benchmarks, filled the same way on every run.</summary>
internal static class BenchWorld
{
    public const int Width = 300;
    public const int Height = 15;

    public static Engine NewEngine() => new(new EngineOptions { LogToConsole = false, RandomSeed = 1 });

    /// <summary>A solid unit tile with its lower-left corner at (x, y).</summary>
    public static BoxCollider2D Tile(Engine engine, int x, int y)
    {
        var o = engine.CreateObject("Tile");
        o.Layer = Layers.Platforms;
        o.Transform.Position = new Vector3(x + 0.5f, y + 0.5f, 0f);
        return o.AddComponent<BoxCollider2D>();
    }

    /// <summary>Fills about <paramref name="fill"/> of the grid's cells at random; returns the filled cells.</summary>
    public static bool[,] RandomTiles(Engine engine, double fill, int seed)
    {
        var random = new Random(seed);
        var solid = new bool[Width, Height];
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                if (random.NextDouble() < fill)
                {
                    solid[x, y] = true;
                    Tile(engine, x, y);
                }
            }
        }
        return solid;
    }
}
