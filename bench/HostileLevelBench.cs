/*
 * Generates oversized or deeply nested level files in memory and times how the reader copes with
 * them, next to a full build of a very large valid map. Setup turns the chosen case into bytes
 * once and checks that the reader does not accept them; ReadHostile then reads those same bytes on
 * every call. BuildLargest works on a second file made in the same setup, and needs the fresh
 * scene that NewScene prepares before each iteration, because a build fills the scene it runs in.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Bench;

/// <summary>
/// Level files made to hurt, read as the loader reads a fetched file (bytes to document): each is
/// cut short at the nesting limit or refused at a size cap, so nothing of it is built. For scale, the
/// largest map accepted (1,000 × 100, both layers full: 200,000 tiles) read and built.
/// </summary>
[MemoryDiagnoser]
public class HostileLevelBench
{
    private byte[] _file = Array.Empty<byte>();
    private byte[] _largest = Array.Empty<byte>();
    private LevelLoader _loader = null!;

    [Params("nested-100k", "nested-200k", "cells-4M", "objects-100k", "zlib-64MB", "attributes-400k")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // The size in a case's name is what its file carries, not what the map header declares:
        // "cells-4M" declares 0 × 0 but holds 3,999,999 times "1," plus a final "1", so 4,000,000
        // cells.
        _file = Encoding.UTF8.GetBytes(Case switch
        {
            "nested-100k" => Nested(100_000),
            "nested-200k" => Nested(200_000),
            "cells-4M" => Map(0, 0, Layer("Tile Layer 1", Repeat("1,", 4_000_000 - 1) + "1")),
            "objects-100k" => Map(100, 15, " <objectgroup>\n" + Repeat("  <object gid=\"1\" x=\"5\" y=\"5\"/>\n", 100_000) + " </objectgroup>\n"),
            "attributes-400k" => Map(2, 3).Replace("<map ", "<map" + string.Concat(Enumerable.Range(0, 400_000).Select(i => $" a{i}=\"1\"")) + " ", StringComparison.Ordinal),
            "zlib-64MB" => Map(100, 100, $" <layer name=\"Tile Layer 1\"><data encoding=\"base64\" compression=\"zlib\">{Zlib(64 << 20)}</data></layer>\n"),
            _ => throw new ArgumentException(Case),
        });
        // Either a refusal or a fault will do; only a document with neither stops the run, since
        // its timing would then describe an ordinary read.
        if (TmxReader.Read(_file) is { Refusal: null, Fault: null })
        {
            throw new InvalidOperationException(Case + " was read as a level");
        }
        string row = string.Join(",", Enumerable.Repeat("1", 1000));
        string full = string.Join(",\n", Enumerable.Repeat(row, 100));
        _largest = Encoding.UTF8.GetBytes(Map(1000, 100, Layer("Tile Layer 1", full), Layer("Tile Layer 2", full)));
    }

    /// <summary>The hostile file, from bytes to the document the loader refuses.</summary>
    [Benchmark]
    public TmxDocument ReadHostile() => TmxReader.Read(_file);

    [IterationSetup(Target = nameof(BuildLargest))]
    public void NewScene()
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, 1);
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Store = store, LogToConsole = false, RandomSeed = 1 });
        // Registers Map1_0 to Map1_67 in code, each with a collider, so tiles come from memory and
        // not from content files.
        for (int i = 0; i < 68; i++)
        {
            engine.Resources.Register("World1/Map1_" + i.ToString(CultureInfo.InvariantCulture), Template.FromCode("Tile", o => o.AddComponent<MarblePeakRun.Platform.Physics.BoxCollider2D>()));
        }
        _loader = (LevelLoader)engine.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = Template.FromCode("EmptyTile", static _ => { }) });
        // Collects the previous scene's garbage here, outside the measured build.
        GC.Collect();
    }

    /// <summary>The largest accepted map: read and every one of its 200,000 tiles built (one case is enough).</summary>
    [Benchmark]
    public bool BuildLargest() => Case == "nested-100k" && _loader.BuildLevel(_largest);

    /// <summary>
    /// Every opened tag is closed again, so depth is the only unusual thing about the file.
    /// </summary>
    private static string Nested(int depth) =>
        Map(100, 15, Layer("Tile Layer 1", "1,1"), " <layer name=\"Tile Layer 2\"><data encoding=\"csv\">" + Repeat("<b>", depth) + Repeat("</b>", depth) + "</data></layer>\n");

    private static string Map(int w, int h, params string[] content) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
        $"<map version=\"1.8\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{w}\" height=\"{h}\" tilewidth=\"16\" tileheight=\"16\" infinite=\"0\">\n" +
        string.Concat(content) + "</map>\n";

    private static string Layer(string name, string csv) => $" <layer name=\"{name}\">\n  <data encoding=\"csv\">\n{csv}\n</data>\n </layer>\n";

    /// <summary>
    /// The capacity is the exact final length, so the builder need not grow while filling.
    /// </summary>
    private static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    private static string Zlib(int zeros)
    {
        using var packed = new MemoryStream();
        // The inner using must end before the bytes are taken: disposing the stream writes the
        // last compressed block and checksum. ToArray still works on the MemoryStream this closes.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize))
        {
            z.Write(new byte[zeros]);
        }
        return Convert.ToBase64String(packed.ToArray());
    }
}
