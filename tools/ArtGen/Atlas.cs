/*
 * Gathers named pictures into one sheet and describes where each landed. Add collects the frames,
 * Pack gives them positions and draws the sheet, and ToJson reports those positions. Pack stores X
 * and Y on the shared AtlasFrame objects, so it has to run before ToJson; Write keeps that order.
 */
using System.Globalization;
using System.Text;

namespace MarblePeakRun.Tools.ArtGen;

/// <summary>Collects frames, packs them on shelves and writes the PNG plus its frame table.</summary>
public sealed class Atlas
{
    private readonly List<AtlasFrame> _frames = [];

    public Atlas(string name, int maxWidth = 256, int padding = 1)
    {
        Name = name;
        MaxWidth = maxWidth;
        Padding = padding;
    }

    public string Name { get; }

    public int MaxWidth { get; }

    /// <summary>Clear pixels between frames so filtered sampling never bleeds a neighbour in.</summary>
    public int Padding { get; }

    public IReadOnlyList<AtlasFrame> Frames => _frames;

    /// <summary>
    /// Names are the keys of the JSON frame table, so a repeated one is refused. Returns the atlas
    /// itself so that calls can be chained.
    /// </summary>
    public Atlas Add(string name, Canvas image, double pivotX = 0.5, double pivotY = 0.5)
    {
        if (_frames.Any(f => f.Name == name))
        {
            throw new InvalidOperationException($"atlas {Name}: frame {name} added twice");
        }

        _frames.Add(new AtlasFrame(name, image, pivotX, pivotY));
        return this;
    }

    /// <summary>Shelf packing in insertion order: stable, so the same frames always land on the same pixels.</summary>
    public Canvas Pack()
    {
        int x = 0, y = 0, shelf = 0, width = 0;
        foreach (var f in _frames)
        {
            if (f.Image.Width > MaxWidth)
            {
                throw new InvalidOperationException($"atlas {Name}: frame {f.Name} wider than {MaxWidth}");
            }

            // The test on x keeps a shelf from being closed while empty. With a width of 256 and
            // padding 1, frames 100 wide start at 0 and 101; a third would end at 202 + 100 = 302,
            // so it opens a new shelf.
            if (x > 0 && x + f.Image.Width > MaxWidth)
            {
                x = 0;
                y += shelf + Padding;
                shelf = 0;
            }

            f.X = x;
            f.Y = y;
            x += f.Image.Width + Padding;
            shelf = Math.Max(shelf, f.Image.Height);
            // Measured to the frame's right edge, so the padding after the last frame does not
            // widen the sheet.
            width = Math.Max(width, f.X + f.Image.Width);
        }

        // The sheet's size is known only after every frame is placed, hence the second loop for
        // drawing. An atlas without frames gives a 1 by 1 sheet.
        var sheet = new Canvas(Math.Max(1, width), Math.Max(1, y + shelf));
        foreach (var f in _frames)
        {
            sheet.Draw(f.Image, f.X, f.Y);
        }

        return sheet;
    }

    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": \"").Append(Name).Append(".png\",\n  \"pixelsPerUnit\": 16,\n  \"frames\": {\n");
        for (int i = 0; i < _frames.Count; i++)
        {
            var f = _frames[i];
            sb.Append("    \"").Append(f.Name).Append("\": { ")
              .Append(inv, $"\"x\": {f.X}, \"y\": {f.Y}, \"w\": {f.Image.Width}, \"h\": {f.Image.Height}, ")
              .Append("\"pivot\": [").Append(Num(f.PivotX)).Append(", ").Append(Num(f.PivotY)).Append("] }")
              .Append(i + 1 < _frames.Count ? ",\n" : "\n");
        }

        sb.Append("  }\n}\n");
        return sb.ToString();

        // At most four decimals and a point as separator whatever the system's culture: 1/3
        // becomes 0.3333 and 0.5 stays 0.5.
        static string Num(double v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>Writes &lt;name&gt;.png and &lt;name&gt;.json into <paramref name="dir"/>.</summary>
    public void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var sheet = Pack();
        File.WriteAllBytes(Path.Combine(dir, Name + ".png"), PngEncoder.Encode(sheet));
        File.WriteAllText(Path.Combine(dir, Name + ".json"), ToJson());
    }
}
