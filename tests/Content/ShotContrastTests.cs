using System.Text.Json;
using MarblePeakRun.Platform.Rendering;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Content;

/// <summary>
/// Every enemy shot must be seen against every level background: wherever it flies over the part of
/// the picture where play happens, a good part of its pixels differ in brightness from what is behind. Colour alone does not
/// count: a dark purple drop on a dark purple wall is lost, whatever its hue.
/// </summary>
public class ShotContrastTests
{
    /// <summary>Luminance contrast (the usual (L1 + 0.05) / (L2 + 0.05)) a pixel needs to stand out.</summary>
    private const double StandOutContrast = 3.0;

    /// <summary>Share of the play band's pixels that may be too like the shot (specks: stars, windows, crystals).</summary>
    private const double SpeckShare = 0.05;

    /// <summary>Share of the shot's opaque pixels that must stand out from what is behind it.</summary>
    private const double ShotShare = 1.0 / 3.0;

    // Where shots fly, as fractions of the picture's height from its top: from about seven tiles over
    // the ground (a flying boss's hand) down to the ground line.
    private const double BandTop = 0.4;
    private const double BandBottom = 0.87;

    private readonly ITestOutputHelper _output;

    public ShotContrastTests(ITestOutputHelper output) => _output = output;

    private sealed record Atlas(Texture Texture, Dictionary<string, (int X, int Y, int W, int H)> Frames)
    {
        public (byte R, byte G, byte B, byte A) At(string frame, int x, int y)
        {
            var f = Frames[frame];
            int i = (((f.Y + y) * Texture.Width) + f.X + x) * 4;
            var p = Texture.Pixels!;
            return (p[i], p[i + 1], p[i + 2], p[i + 3]);
        }
    }

    private static Atlas LoadAtlas(string name)
    {
        string dir = Path.Combine(ShippedContent.Root, "sprites");
        var texture = ImageDecoder.TryDecode(File.ReadAllBytes(Path.Combine(dir, name + ".png")), out string? error, maxBytes: 64 << 20, maxSide: 8192);
        Assert.True(texture?.Pixels != null, $"{name}.png: {error}");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, name + ".json")));
        var frames = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        foreach (var f in doc.RootElement.GetProperty("frames").EnumerateObject())
        {
            frames[f.Name] = (f.Value.GetProperty("x").GetInt32(), f.Value.GetProperty("y").GetInt32(), f.Value.GetProperty("w").GetInt32(), f.Value.GetProperty("h").GetInt32());
        }
        return new Atlas(texture!, frames);
    }

    private static readonly Lazy<Atlas> Backgrounds = new(() => LoadAtlas("backgrounds"));
    private static readonly Lazy<Atlas> Enemies = new(() => LoadAtlas("enemies"));

    /// <summary>The pictures of the enemy shots: every enemy template that flies as a bullet.</summary>
    public static TheoryData<string> Shots()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedContent.Root, "templates", "Enemies"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var components = doc.RootElement.GetProperty("components").EnumerateArray().ToList();
            if (components.Any(c => c.GetProperty("type").GetString() == "EnemyBullet"))
            {
                string sprite = components.First(c => c.GetProperty("type").GetString() == "SpriteRenderer").GetProperty("Sprite").GetString()!;
                Assert.StartsWith("enemies#", sprite, StringComparison.Ordinal);
                data.Add(sprite["enemies#".Length..]);
            }
        }
        return data;
    }

    /// <summary>Every background the camera carries: each has a sky, a far and a near strip.</summary>
    private static IEnumerable<string> Kinds() =>
        Backgrounds.Value.Frames.Keys.Where(k => k.EndsWith("_sky", StringComparison.Ordinal)).Select(k => k[..^"_sky".Length]).Order(StringComparer.Ordinal);

    private static double Luminance(byte r, byte g, byte b)
    {
        static double Linear(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return (0.2126 * Linear(r)) + (0.7152 * Linear(g)) + (0.0722 * Linear(b));
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// The luminances of the play band as the game draws it: the sky with the far and near strips over
    /// it. The strips repeat across the view, so every column of them shows somewhere on screen.
    /// </summary>
    private static double[] Band(string kind)
    {
        var a = Backgrounds.Value;
        var (_, _, w, h) = a.Frames[kind + "_sky"];
        var values = new List<double>();
        for (int y = (int)(h * BandTop); y < (int)(h * BandBottom); y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, _) = a.At(kind + "_sky", x, y);
                foreach (string layer in new[] { "_far", "_near" })
                {
                    var (lr, lg, lb, la) = a.At(kind + layer, x, y);
                    double t = la / 255.0;
                    r = (byte)Math.Round((r * (1 - t)) + (lr * t));
                    g = (byte)Math.Round((g * (1 - t)) + (lg * t));
                    b = (byte)Math.Round((b * (1 - t)) + (lb * t));
                }
                values.Add(Luminance(r, g, b));
            }
        }
        values.Sort();
        return values.ToArray();
    }

    private static double[] ShotLuminances(string shot)
    {
        var e = Enemies.Value;
        var (_, _, w, h) = e.Frames[shot];
        var values = new List<double>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, alpha) = e.At(shot, x, y);
                if (alpha >= 128)
                {
                    values.Add(Luminance(r, g, b));
                }
            }
        }
        Assert.True(values.Count > 0, $"{shot} has no opaque pixel");
        return values.ToArray();
    }

    /// <summary>
    /// How much of the shot stands out where it is hardest to see: over each pixel of the band, the
    /// share of the shot's pixels that stand out from it; of those shares, the one that all but
    /// <see cref="SpeckShare"/> of the band reach (a star or a lit window may be missed).
    /// </summary>
    private static double WorstShare(double[] shot, double[] band)
    {
        var shares = band.Select(b => shot.Count(l => Contrast(l, b) >= StandOutContrast) / (double)shot.Length).Order().ToArray();
        return shares[(int)(SpeckShare * shares.Length)];
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void TheShotStandsOutFromEveryBackground(string shot)
    {
        var faint = new List<string>();
        foreach (string kind in Kinds())
        {
            double share = WorstShare(ShotLuminances(shot), Band(kind));
            _output.WriteLine($"{shot} on {kind}: {share:P0} of its pixels stand out");
            if (share < ShotShare)
            {
                faint.Add($"{kind} ({share:P0})");
            }
        }
        Assert.True(faint.Count == 0, $"{shot} is hard to see on: {string.Join(", ", faint)}; at least {ShotShare:P0} of its pixels must stand out");
    }
}
