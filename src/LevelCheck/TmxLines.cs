using System.Globalization;
using System.Text;
using System.Xml;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// Where in the file each cell and object of a level stands, so that a fault names the line a level
/// maker opens in a text editor. Cells are placed as the game's reader places them (cell i of a
/// layer at column i mod width, row i div width); cells in base64 have no lines of their own.
/// </summary>
public sealed class TmxLines
{
    private readonly Dictionary<(int Gid, int X, int Y), int> _lines = [];
    private readonly Dictionary<int, int> _firstOfGid = [];

    private TmxLines()
    {
    }

    /// <summary>The line of the cell or object with this gid at (x, y), or of the first with this gid; null when unknown.</summary>
    public int? Line(int gid, int x, int y) =>
        _lines.TryGetValue((gid, x, y), out int line) ? line : _firstOfGid.TryGetValue(gid, out line) ? line : null;

    /// <summary>" (line N)" for a message, or nothing when the line is unknown.</summary>
    public string At(int gid, int x, int y) =>
        Line(gid, x, y) is int line ? " (line " + line.ToString(CultureInfo.InvariantCulture) + ")" : string.Empty;

    /// <summary>Finds the lines; a file the XML reader stops at keeps what stood before the fault.</summary>
    public static TmxLines Find(ReadOnlySpan<byte> bytes)
    {
        var lines = new TmxLines();
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return lines;
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        int width = 0, height = 0;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }
                switch (reader.Name)
                {
                    case "map":
                        int.TryParse(reader.GetAttribute("width"), NumberStyles.Integer, CultureInfo.InvariantCulture, out width);
                        int.TryParse(reader.GetAttribute("height"), NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
                        break;
                    case "object":
                        if (int.TryParse(reader.GetAttribute("x"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int ox)
                            && int.TryParse(reader.GetAttribute("y"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int oy)
                            && long.TryParse(reader.GetAttribute("gid"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored)
                            && TileGid.TrySplit(stored, out int gid, out _))
                        {
                            lines.Add(gid, ox, oy, info.LineNumber);
                        }
                        break;
                    case "layer" when reader.GetAttribute("name") is TmxReader.TileLayer1 or TmxReader.TileLayer2:
                        lines.ReadLayer(reader, info, width, height);
                        break;
                }
            }
        }
        catch (XmlException)
        {
            // The reader's own fault names its line; the lines found so far stand.
        }
        return lines;
    }

    private void ReadLayer(XmlReader reader, IXmlLineInfo info, int width, int height)
    {
        if (reader.IsEmptyElement)
        {
            return;
        }
        int depth = reader.Depth;
        int cell = 0;
        bool csv = false;
        while (reader.Read() && !(reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth))
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Name == "data")
            {
                csv = reader.GetAttribute("encoding") == "csv";
            }
            else if (reader.NodeType == XmlNodeType.Element && reader.Name == "tile")
            {
                if (long.TryParse(reader.GetAttribute("gid"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored)
                    && TileGid.TrySplit(stored, out int gid, out _))
                {
                    AddCell(gid, cell, width, height, info.LineNumber);
                }
                cell++;
            }
            else if (csv && reader.NodeType is XmlNodeType.Text or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
            {
                int line = info.LineNumber;
                foreach (string piece in reader.Value.Split('\n'))
                {
                    foreach (string value in piece.Split(','))
                    {
                        if (value.Trim().Length == 0)
                        {
                            continue;
                        }
                        if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored) && TileGid.TrySplit(stored, out int gid, out _))
                        {
                            AddCell(gid, cell, width, height, line);
                        }
                        cell++;
                    }
                    line++;
                }
            }
        }
    }

    private void AddCell(int gid, int cell, int width, int height, int line)
    {
        if (gid == 0)
        {
            return;
        }
        int x = width > 0 ? cell % width : cell;
        int row = width > 0 ? cell / width : 0;
        Add(gid, x, height - 2 - row, line);
    }

    private void Add(int gid, int x, int y, int line)
    {
        _lines.TryAdd((gid, x, y), line);
        _firstOfGid.TryAdd(gid, line);
    }
}
