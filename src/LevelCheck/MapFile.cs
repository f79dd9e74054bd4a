using System.Globalization;
using System.Xml;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// A level maker's own level file, read to be played: its world (the map's "world" property, else
/// the one asked for, else 1), its time (what the level tool gives a level of its width) and what the
/// game would refuse in it: the reader's faults and gids without a template in the world, each with
/// its line. A file that fails is not played: the last good one stays.
/// </summary>
public static class MapFile
{
    /// <summary>The map property that names the world whose tiles the level uses.</summary>
    public const string WorldProperty = "world";

    /// <summary>Far more than any level: a file this large is not one.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The file's bytes; false with a one-line reason when it is no readable file of a level's size.</summary>
    public static bool TryReadBytes(string path, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        if (Directory.Exists(path))
        {
            error = $"'{path}' is a folder, not a level file";
            return false;
        }
        if (!File.Exists(path))
        {
            error = $"no such file '{path}'";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Read to a bound, not to the length the file claims: a device claims none and never ends.
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxBytes)
                {
                    error = $"'{path}' is larger than {MaxBytes / (1024 * 1024)} MB: not a level file";
                    return false;
                }
            }
            bytes = buffer.ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read '{path}': {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The world a file asks for with its "world" property (null when it has none); false, with the
    /// reason, when the property is there but names no world.
    /// </summary>
    public static bool TryWorldProperty(ReadOnlySpan<byte> bytes, out int? world, out string? error)
    {
        world = null;
        error = null;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes.ToArray()), settings);
            var info = (IXmlLineInfo)reader;
            // Only the map's own properties: <map><properties><property .../></properties>.
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Depth != 2 || reader.Name != "property")
                {
                    continue;
                }
                if (reader.GetAttribute("name") != WorldProperty)
                {
                    continue;
                }
                string? value = reader.GetAttribute("value");
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int w) || w < 1 || w > LevelTable.Worlds)
                {
                    error = $"line {info.LineNumber.ToString(CultureInfo.InvariantCulture)}: the map property \"{WorldProperty}\" is \"{value}\", not a world from 1 to {LevelTable.Worlds.ToString(CultureInfo.InvariantCulture)}";
                    return false;
                }
                world = w;
                return true;
            }
        }
        catch (XmlException)
        {
            // A damaged document is the reader's to report, with its line.
        }
        return true;
    }

    /// <summary>
    /// Reads <paramref name="path"/> for play in <paramref name="contentRoot"/>'s tile sets; false
    /// with the one line to log when the game could not build it.
    /// </summary>
    public static bool TryRead(string path, int? worldOption, string contentRoot, out PlayedMap? map, out string? error)
    {
        map = null;
        string name = Path.GetFileName(path);
        if (!TryReadBytes(path, out byte[] bytes, out error))
        {
            error = $"Level file {name}: {error}";
            return false;
        }
        if (!TryPrepare(name, bytes, worldOption, contentRoot, out map, out error))
        {
            error = $"Level file {name}: {error}";
            return false;
        }
        return true;
    }

    /// <summary>The same from the bytes already read.</summary>
    public static bool TryPrepare(string name, byte[] bytes, int? worldOption, string contentRoot, out PlayedMap? map, out string? error)
    {
        map = null;
        if (!TryWorldProperty(bytes, out int? property, out error))
        {
            return false;
        }
        int world = property ?? worldOption ?? 1;
        if (Refusal(bytes, world, contentRoot) is string refusal)
        {
            error = refusal;
            return false;
        }
        var doc = TmxReader.Read(bytes);
        map = new PlayedMap(name, bytes, world) { TimeMax = TimeFor(doc.Width, contentRoot) };
        return true;
    }

    /// <summary>What the game would refuse in the file (the reader's fault, or a gid with no template), with its line; null when it builds.</summary>
    public static string? Refusal(byte[] bytes, int world, string contentRoot)
    {
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }
        var doc = TmxReader.Read(bytes);
        string line = doc.FaultLine is int l ? "line " + l.ToString(CultureInfo.InvariantCulture) + ": " : string.Empty;
        if (doc.Refusal != null)
        {
            return line + "the file" + doc.Refusal;
        }
        if (doc.Fault != null)
        {
            return line + "the file" + doc.Fault;
        }
        int named = LevelTable.NamedEntries(world);
        TmxLines? lines = null;
        foreach (var p in doc.Placements)
        {
            int index = p.Gid - 1;
            bool known = index >= 0 && index < named
                && File.Exists(Path.Combine(contentRoot, "templates", $"World{world}", $"Map{world}_{index}.json"));
            if (!known)
            {
                lines ??= TmxLines.Find(bytes);
                string at = lines.Line(p.Gid, p.X, p.Y) is int gidLine ? "line " + gidLine.ToString(CultureInfo.InvariantCulture) + ": " : string.Empty;
                return $"{at}gid {p.Gid} at ({p.X}, {p.Y}) has no tile in world {world} (gids 1 to {named})";
            }
        }
        return null;
    }

    /// <summary>The time allowance the level tool gives a level of this width; null when the player's speed cannot be read.</summary>
    public static float? TimeFor(int width, string contentRoot)
    {
        if (width <= 0)
        {
            return null;
        }
        try
        {
            return LevelTimeTable.Allowance(width, LevelTimeTable.PlayerSpeed(contentRoot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}
