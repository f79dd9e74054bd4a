using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Bench;

/// <summary>
/// Reading and building a 300×15 level with both tile layers and 200 objects through the level loader,
/// into a fresh Game-like scene each time (goal: under 5 ms). Every tile template carries a collider,
/// as terrain, blocks and pickups do.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    public const int Objects = 200;

    private string _text = "";
    private string _file = "";
    private string _folder = "";
    private Engine _engine = null!;
    private LevelLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _text = MakeLevel(seed: 5);
        _folder = Path.Combine(Path.GetTempPath(), "mpr-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The level file stands where the loader's own fetch looks for it; that fetch is never waited for.
        Directory.CreateDirectory(Path.Combine(_folder, "StreamingAssets"));
        _file = Path.Combine(_folder, "StreamingAssets", "Level1.tmx");
        File.WriteAllText(_file, _text);
        // A first build checks that the document reads to the end.
        IterationSetup();
        if (!_loader.BuildLevel(_text) || _engine.Objects.Count < 1000)
        {
            throw new InvalidOperationException("the benchmark level did not build: " + _engine.LastError);
        }
        // One build per iteration is too few calls for the runtime to finish optimising the loader's
        // and the engine's code by itself (methods called once per build need dozens of builds, and
        // the counting only starts after a quiet pause); warm it up here so both benchmarks measure
        // the same, fully optimised code.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                IterationSetup();
                _loader.BuildLevel(File.ReadAllText(_file));
            }
            Thread.Sleep(250);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [IterationSetup]
    public void IterationSetup()
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, 1);
        _engine = new Engine(new EngineOptions { ContentRoot = _folder, Store = store, LogToConsole = false, RandomSeed = 1 });
        for (int i = 0; i < 68; i++)
        {
            _engine.Resources.Register("World1/Map1_" + i.ToString(CultureInfo.InvariantCulture), TileTemplate(i));
        }
        var empty = Template.FromCode("EmptyTile", static _ => { });
        var o = _engine.CreateObject("LevelLoader");
        _loader = (LevelLoader)o.AddComponent(new LevelLoader { emptyTile = empty });
        // The previous iteration's scene is garbage now; collect it here rather than during the build.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark]
    public bool Build() => _loader.BuildLevel(_text);

    [Benchmark]
    public bool ReadFileAndBuild() => _loader.BuildLevel(File.ReadAllText(_file));

    /// <summary>Terrain (entries below 40) is solid ground; the rest are pickups, blocks and enemies with trigger boxes.</summary>
    private static Template TileTemplate(int index) => Template.FromCode("Tile" + index.ToString(CultureInfo.InvariantCulture), o =>
    {
        var box = o.AddComponent<BoxCollider2D>();
        if (index < 40)
        {
            o.Layer = Layers.Platforms;
        }
        else
        {
            o.Layer = Layers.Items;
            box.IsTrigger = true;
        }
    });

    /// <summary>A level file as the level editor writes it: layer 1 about 40% terrain, layer 2 sparse decoration, 200 objects.</summary>
    internal static string MakeLevel(int seed)
    {
        const int w = BenchWorld.Width;
        const int h = BenchWorld.Height;
        var random = new Random(seed);
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<map version=\"1.8\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{w}\" height=\"{h}\" tilewidth=\"16\" tileheight=\"16\" infinite=\"0\">\n");
        sb.Append(" <tileset firstgid=\"1\" source=\"tiles.tsx\"/>\n");
        AppendLayer(sb, 1, "Tile Layer 1", w, h, (x, y) => random.NextDouble() < 0.4 ? 1 + random.Next(39) : 0);
        AppendLayer(sb, 2, "Tile Layer 2", w, h, (x, y) => random.NextDouble() < 0.1 ? 1 + random.Next(39) : 0);
        sb.Append(" <objectgroup id=\"3\" name=\"Object Layer 1\">\n");
        for (int i = 0; i < Objects; i++)
        {
            int gid = 41 + random.Next(28);
            sb.Append(CultureInfo.InvariantCulture, $"  <object id=\"{i + 1}\" gid=\"{gid}\" x=\"{random.Next(w)}\" y=\"{random.Next(h)}\" width=\"1\" height=\"1\"/>\n");
        }
        sb.Append(" </objectgroup>\n");
        sb.Append("</map>\n");
        return sb.ToString();
    }

    private static void AppendLayer(StringBuilder sb, int id, string name, int w, int h, Func<int, int, int> cell)
    {
        sb.Append(CultureInfo.InvariantCulture, $" <layer id=\"{id}\" name=\"{name}\" width=\"{w}\" height=\"{h}\">\n");
        sb.Append("  <data encoding=\"csv\">\n");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                sb.Append(cell(x, y).ToString(CultureInfo.InvariantCulture));
                if (x < w - 1 || y < h - 1)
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
