/*
 * Turns the JSON of a sprite sheet into named sprites that share one texture. Load parses the
 * bytes and runs Read, which checks the top-level keys, gets the texture through the caller's
 * lookup and then cuts the frames. A malformed key or value throws and costs the whole atlas,
 * while a frame that reaches past the picture costs only itself and leaves a warning. After
 * loading, Frame answers lookups from the finished dictionary.
 */
using System.Numerics;
using System.Text.Json;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// A sprite sheet: content/sprites/&lt;atlas&gt;.json naming its PNG and the frames cut from it.
/// Every frame shares the one texture of the atlas.
/// </summary>
internal sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _frames;

    private SpriteAtlas(Dictionary<string, Sprite> frames, List<string> warnings)
    {
        _frames = frames;
        Warnings = warnings;
    }

    /// <summary>Frames left out (outside the picture), one line each.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>
    /// Names match case-sensitively. A frame left out with a warning gives null, just like one that
    /// was never listed.
    /// </summary>
    public Sprite? Frame(string name) => _frames.TryGetValue(name, out var s) ? s : null;

    /// <summary>Reads an atlas; the texture is looked up through the resources so every user shares it.</summary>
    public static SpriteAtlas Load(byte[] utf8, string atlasName, string file, Func<string, (Texture? Texture, string? Error)> textureLookup)
    {
        using var doc = TemplateCompiler.Parse(utf8, file);
        return TemplateCompiler.Guard(file, () => Read(doc.RootElement, atlasName, file, textureLookup));
    }

    private static SpriteAtlas Read(JsonElement root, string atlasName, string file, Func<string, (Texture? Texture, string? Error)> textureLookup)
    {
        // The scope gets no resources because the texture comes through textureLookup, so code
        // added here must not reach for resources through this scope.
        var scope = new CompileScope(file, null!);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw scope.Fail(string.Empty, $"an atlas is a JSON object, found {ValueCompiler.Found(root)}");
        }
        var seenKeys = new HashSet<string>(StringComparer.Ordinal);
        // This pass comes before any value is read, because TryGetProperty below finds one entry
        // per name and would quietly settle on the last of two duplicates.
        foreach (var key in root.EnumerateObject())
        {
            // A misspelt key would silently give the default (a wrong scale); say so instead.
            if (key.Name is not ("texture" or "pixelsPerUnit" or "frames"))
            {
                throw scope.Fail(string.Empty, $"unknown key '{key.Name}'");
            }
            if (!seenKeys.Add(key.Name))
            {
                throw scope.Fail(key.Name, "given twice");
            }
        }
        if (!root.TryGetProperty("texture", out var texEl))
        {
            throw scope.Fail("texture", "missing");
        }
        string texName = ValueCompiler.RequireString(texEl, scope, "texture", "the PNG file name");
        float ppu = 16f;
        if (root.TryGetProperty("pixelsPerUnit", out var ppuEl))
        {
            // Written as !(value > 0) so that zero and negatives both fail: 0 and -4 are refused,
            // 0.5 and 1000000 pass. A file without the key keeps the 16 set above.
            if (ppuEl.ValueKind != JsonValueKind.Number || !(ppuEl.GetDouble() > 0) || ppuEl.GetDouble() > 1e6)
            {
                throw scope.Fail("pixelsPerUnit", $"expected a positive number, found {ValueCompiler.Found(ppuEl)}");
            }
            ppu = (float)ppuEl.GetDouble();
        }
        // The name is relative to the atlas's own folder when Resources supplies the lookup: atlas
        // "ui/hud" naming "hud.png" asks for "sprites/ui/hud.png". Without a texture there is no
        // size to check frames against, so the atlas fails with the lookup's reason.
        var (texture, texError) = textureLookup(texName);
        if (texture == null)
        {
            throw scope.Fail("texture", $"'{texName}': {texError}");
        }
        if (!root.TryGetProperty("frames", out var framesEl) || framesEl.ValueKind != JsonValueKind.Object)
        {
            throw scope.Fail("frames", "expected an object of frames");
        }
        var frames = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var warnings = new List<string>();
        // Kept apart from the frames dictionary, which lacks the frames that were left out; a
        // second entry under such a name is still caught here.
        var seenFrames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in framesEl.EnumerateObject())
        {
            string field = $"frames.{f.Name}";
            if (!seenFrames.Add(f.Name))
            {
                throw scope.Fail(field, "given twice");
            }
            if (f.Value.ValueKind != JsonValueKind.Object)
            {
                throw scope.Fail(field, $"expected {{ \"x\", \"y\", \"w\", \"h\" }}, found {ValueCompiler.Found(f.Value)}");
            }
            // A missing x or y means 0, while w and h start at -1 so that leaving either out fails
            // the check after the loop, as an explicit 0 does.
            float x = 0, y = 0, w = -1, h = -1;
            var pivot = new Vector2(0.5f, 0.5f);
            foreach (var p in f.Value.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "x":
                        x = Coordinate(p.Value, scope, $"{field}.x");
                        break;
                    case "y":
                        y = Coordinate(p.Value, scope, $"{field}.y");
                        break;
                    case "w":
                        w = Coordinate(p.Value, scope, $"{field}.w");
                        break;
                    case "h":
                        h = Coordinate(p.Value, scope, $"{field}.h");
                        break;
                    case "pivot":
                        pivot = Pivot(p.Value, scope, $"{field}.pivot");
                        break;
                    default:
                        throw scope.Fail(field, $"unknown key '{p.Name}'");
                }
            }
            if (w <= 0 || h <= 0)
            {
                throw scope.Fail(field, "needs a positive \"w\" and \"h\"");
            }
            // Touching the edge is allowed. In a 64x32 picture, x 48 with w 16 ends at 64 and is
            // kept; x 49 with the same width ends at 65 and is left out.
            if (x + w > texture.Width || y + h > texture.Height)
            {
                warnings.Add(scope.Describe(field, $"lies outside the {texture.Width}x{texture.Height} picture; left out"));
                continue;
            }
            // The sprite's name has the same "atlas#frame" form that Resources splits at the '#'
            // to find it.
            frames[f.Name] = new Sprite($"{atlasName}#{f.Name}", texture, x, y, w, h, pivot, ppu);
        }
        return new SpriteAtlas(frames, warnings);
    }

    /// <summary>
    /// Serves sizes as well as positions, so 0 passes here and the caller refuses it for w and h.
    /// Fractions pass too, and the range is checked on the double before it is narrowed to float.
    /// </summary>
    private static float Coordinate(JsonElement el, CompileScope scope, string field)
    {
        if (el.ValueKind != JsonValueKind.Number || el.GetDouble() < 0 || el.GetDouble() > 1e6)
        {
            throw scope.Fail(field, $"expected a pixel coordinate, found {ValueCompiler.Found(el)}");
        }
        return (float)el.GetDouble();
    }

    /// <summary>
    /// Needs exactly two numbers. They are not held to 0..1, so a pivot such as [-0.5, 2] is
    /// accepted; only magnitudes above 1e6 are refused.
    /// </summary>
    private static Vector2 Pivot(JsonElement el, CompileScope scope, string field)
    {
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 2)
        {
            throw scope.Fail(field, $"expected [x, y], found {ValueCompiler.Found(el)}");
        }
        var a = el[0];
        var b = el[1];
        if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number)
        {
            throw scope.Fail(field, "expected [x, y] of numbers");
        }
        double px = a.GetDouble();
        double py = b.GetDouble();
        if (Math.Abs(px) > 1e6 || Math.Abs(py) > 1e6)
        {
            throw scope.Fail(field, "expected [x, y] of reasonable numbers");
        }
        return new Vector2((float)px, (float)py);
    }
}
