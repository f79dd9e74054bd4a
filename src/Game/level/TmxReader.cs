using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Unicode;
using System.Xml;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Reads a level file in the TMX map format into a <see cref="TmxDocument"/>: the map size, every
/// object, and every cell of the two tile layers, in file order. It creates nothing.
///
/// Layer data is read in every form the level editor writes: CSV with any line breaks (also all on
/// one line), XML tile elements, and base64 plain, zlib or gzip; the chunks of an endless map too.
/// Cells are counted from the data: cell i of a layer is column i mod width, row i div width (width
/// of the map), and row r lands at y = height − 2 − r (the top row of a 15-high map at 13). Line
/// breaks and comments do not move cells. Without a positive map width a layer is one row. The top
/// bits of a gid are the editor's flip flags and are taken off the tile number.
///
/// A file made to hurt is cut short: nesting deeper than <see cref="MaxDepth"/> elements ends the read
/// as a damaged document; a map larger than <see cref="MaxMapCells"/> cells, more than
/// <see cref="MaxLayerCells"/> layer cells or <see cref="MaxObjects"/> objects is refused before
/// anything is built. Invalid UTF-8 is a damaged document.
/// </summary>
public static class TmxReader
{
    /// <summary>Element nesting read at most; a level needs five (map, group, object, properties, property).</summary>
    public const int MaxDepth = 64;

    /// <summary>Width × height of the largest map built: 1,000 × 100, some thirty times the longest level.</summary>
    public const int MaxMapCells = 100_000;

    /// <summary>Cells of both tile layers together, as many as two full layers of the largest map.</summary>
    public const int MaxLayerCells = 2 * MaxMapCells;

    /// <summary>Objects read at most; a level places a handful (the start, the gate, a few enemies).</summary>
    public const int MaxObjects = 5_000;

    /// <summary>
    /// Longest markup from a '&lt;' to its '&gt;'. A level's longest tag is a few hundred characters;
    /// the XML reader takes time growing with the square of an element's attributes.
    /// </summary>
    public const int MaxTagLength = 64 * 1024;

    public const string TileLayer1 = "Tile Layer 1";
    public const string TileLayer2 = "Tile Layer 2";

    public static TmxDocument Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }
        var chars = new char[bytes.Length];
        var status = Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
        {
            return new TmxDocument { Fault = Damaged($"invalid UTF-8 at byte {read.ToString(CultureInfo.InvariantCulture)}"), FaultLine = LineAt(bytes[..read]) };
        }
        if (LongTag(chars.AsSpan(0, written), out int at) is string fault)
        {
            return new TmxDocument { Fault = fault, FaultLine = LineAt(chars.AsSpan(0, at)) };
        }
        return Read(new CharsReader(chars, written));
    }

    public static TmxDocument Read(string text)
    {
        // A byte-order mark survives some text decodings and the XML reader refuses it as content.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        if (LongTag(text, out int at) is string fault)
        {
            return new TmxDocument { Fault = fault, FaultLine = LineAt(text.AsSpan(0, at)) };
        }
        return Read(new StringReader(text));
    }

    /// <summary>The fault for markup longer than <see cref="MaxTagLength"/>, or null; one pass over the text.</summary>
    private static string? LongTag(ReadOnlySpan<char> text, out int start)
    {
        int offset = 0;
        start = 0;
        while (true)
        {
            int open = text[offset..].IndexOf('<');
            if (open < 0)
            {
                return null;
            }
            start = offset + open;
            int close = text[start..].IndexOf('>');
            int length = close < 0 ? text.Length - start : close;
            if (length > MaxTagLength)
            {
                return Damaged($"markup longer than {MaxTagLength.ToString(CultureInfo.InvariantCulture)} characters at character {start.ToString(CultureInfo.InvariantCulture)}");
            }
            if (close < 0)
            {
                return null;
            }
            offset = start + close + 1;
        }
    }

    private static TmxDocument Read(TextReader text)
    {
        var settings = new XmlReaderSettings
        {
            IgnoreWhitespace = false,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        var document = new TmxDocument();
        var parser = new Parser(document);
        try
        {
            using var reader = XmlReader.Create(text, settings);
            parser.ReadDocument(reader);
            if ((document.Fault != null || document.Refusal != null) && reader is IXmlLineInfo { LineNumber: > 0 } line)
            {
                document.FaultLine = line.LineNumber;
            }
        }
        catch (XmlException e)
        {
            if (document.Fault == null)
            {
                document.Fault = Damaged(e.Message);
                document.FaultLine = e.LineNumber > 0 ? e.LineNumber : null;
            }
        }
        return document;
    }

    /// <summary>The line (from 1) that follows the given start of a file.</summary>
    private static int LineAt(ReadOnlySpan<byte> before) => before.Count((byte)'\n') + 1;

    private static int LineAt(ReadOnlySpan<char> before) => before.Count('\n') + 1;

    /// <summary>Decoded text read in place, without a copy into a string.</summary>
    private sealed class CharsReader : TextReader
    {
        private readonly char[] _chars;
        private readonly int _length;
        private int _position;

        public CharsReader(char[] chars, int length)
        {
            _chars = chars;
            _length = length;
        }

        public override int Peek() => _position < _length ? _chars[_position] : -1;

        public override int Read() => _position < _length ? _chars[_position++] : -1;

        public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<char> buffer)
        {
            int n = Math.Min(buffer.Length, _length - _position);
            _chars.AsSpan(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }
    }

    private static string Damaged(string reason) => " is damaged: " + reason;

    private static bool IsTileLayer(string? name) => name == TileLayer1 || name == TileLayer2;

    private sealed class Parser
    {
        private readonly TmxDocument _doc;
        private readonly Csv _csv;
        private readonly StringBuilder _base64 = new();
        private readonly char[] _text = new char[16 * 1024];
        private int _objects;
        private int _cellsRead;

        // The block of cells being read: a layer's data, or one chunk of it.
        private int _originX;
        private int _originY;
        private int _blockWidth;
        private int _index;
        private long _blockCells;
        private string _blockSize = "";
        private string _layerName = "";
        private int _layerTiles;

        public Parser(TmxDocument doc)
        {
            _doc = doc;
            _csv = new Csv(this);
        }

        private bool Stopped => _doc.Fault != null || _doc.Refusal != null;

        public void ReadDocument(XmlReader reader)
        {
            while (!Stopped && reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || !DepthAllowed(reader))
                {
                    continue;
                }
                switch (reader.Name)
                {
                    case "map":
                        ReadMap(reader);
                        break;
                    case "object":
                        ReadObject(reader);
                        break;
                    case "layer":
                        string? name = reader.GetAttribute("name");
                        if (IsTileLayer(name))
                        {
                            ReadLayer(reader, name!);
                        }
                        break;
                }
            }
        }

        private bool DepthAllowed(XmlReader reader)
        {
            if (reader.Depth < MaxDepth)
            {
                return true;
            }
            _doc.Fault = Damaged($"elements nested deeper than {MaxDepth.ToString(CultureInfo.InvariantCulture)}");
            return false;
        }

        private void ReadMap(XmlReader reader)
        {
            if (!ReadInt(reader, "map", "width", out int width) || !ReadInt(reader, "map", "height", out int height))
            {
                return;
            }
            _doc.Width = width;
            _doc.Height = height;
            long cells = (long)width * height;
            if (width > 0 && height > 0 && cells > MaxMapCells)
            {
                _doc.Refusal = $" is too large: a map of {width} x {height} cells, more than the {MaxMapCells} a level may have";
            }
        }

        private void ReadObject(XmlReader reader)
        {
            if (!ReadInt(reader, "object", "x", out int x) || !ReadInt(reader, "object", "y", out int y))
            {
                return;
            }
            string? text = reader.GetAttribute("gid");
            if (text == null || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored) || !TileGid.TrySplit(stored, out int gid, out var flip))
            {
                _doc.Fault = AttributeFault("object", "gid", text);
                return;
            }
            if (++_objects > MaxObjects)
            {
                _doc.Refusal = $" is too large: more than the {MaxObjects} objects a level may have";
                return;
            }
            if (gid != 0)
            {
                _doc.Placements.Add(new TilePlacement(x, y, gid, flip, reader.GetAttribute("name")));
            }
        }

        /// <summary>Reads a tile layer up to and including its end tag.</summary>
        private void ReadLayer(XmlReader reader, string name)
        {
            _layerTiles = 0;
            _layerName = name;
            int first = _doc.Placements.Count;
            if (!reader.IsEmptyElement)
            {
                ReadLayerContent(reader);
            }
            _doc.Layers.Add(new TmxLayerRange(name, first, _doc.Placements.Count - first));
            if (!Stopped && _layerTiles == 0)
            {
                _doc.Warnings.Add($": layer \"{name}\" gives no tiles");
            }
        }

        private void ReadLayerContent(XmlReader reader)
        {
            int layerDepth = reader.Depth;
            int dataDepth = -1;
            int chunkDepth = -1;
            bool base64 = false;
            string? compression = null;
            StartBlock(0, 0);
            while (!Stopped && reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (!DepthAllowed(reader))
                        {
                            return;
                        }
                        if (dataDepth < 0 && reader.Name == "data")
                        {
                            string? encoding = reader.GetAttribute("encoding");
                            compression = reader.GetAttribute("compression");
                            if (!Supported(encoding, compression))
                            {
                                return;
                            }
                            base64 = encoding == "base64";
                            EndBlock(base64: false, null);
                            StartBlock(0, 0);
                            if (!reader.IsEmptyElement)
                            {
                                dataDepth = reader.Depth;
                            }
                        }
                        else if (dataDepth >= 0 && chunkDepth < 0 && reader.Name == "chunk")
                        {
                            if (!ReadInt(reader, "chunk", "x", out int cx) || !ReadInt(reader, "chunk", "y", out int cy)
                                || !ReadInt(reader, "chunk", "width", out int cw) || !ReadInt(reader, "chunk", "height", out int ch))
                            {
                                return;
                            }
                            if (Math.Abs((long)cx) > MaxMapCells || Math.Abs((long)cy) > MaxMapCells)
                            {
                                _doc.Fault = Damaged($"a chunk at ({cx}, {cy}) lies outside any level");
                                return;
                            }
                            EndBlock(base64, compression);
                            StartBlock(cx, cy, cw, ch);
                            if (!reader.IsEmptyElement)
                            {
                                chunkDepth = reader.Depth;
                            }
                            else
                            {
                                EndBlock(base64, compression);
                                StartBlock(0, 0);
                            }
                        }
                        else if (dataDepth >= 0 && !base64 && reader.Name == "tile")
                        {
                            // The XML form: one element per cell; a cell without a number is empty.
                            string? gid = reader.GetAttribute("gid");
                            long? stored = 0;
                            if (gid != null)
                            {
                                stored = long.TryParse(gid, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : null;
                            }
                            _csv.End();
                            Cell(stored);
                        }
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                    case XmlNodeType.Whitespace:
                    case XmlNodeType.SignificantWhitespace:
                        // In pieces: a layer's data may be one text of megabytes.
                        int n;
                        while (!Stopped && (n = reader.ReadValueChunk(_text, 0, _text.Length)) > 0)
                        {
                            if (dataDepth >= 0 && base64)
                            {
                                _base64.Append(_text, 0, n);
                            }
                            else
                            {
                                _csv.Feed(_text.AsSpan(0, n));
                            }
                        }
                        break;
                    case XmlNodeType.EndElement:
                        if (reader.Depth == layerDepth)
                        {
                            EndBlock(false, null);
                            return;
                        }
                        if (reader.Depth == chunkDepth)
                        {
                            EndBlock(base64, compression);
                            StartBlock(0, 0);
                            chunkDepth = -1;
                        }
                        else if (reader.Depth == dataDepth)
                        {
                            EndBlock(base64, compression);
                            StartBlock(0, 0);
                            dataDepth = -1;
                            base64 = false;
                        }
                        break;
                }
            }
        }

        private bool Supported(string? encoding, string? compression)
        {
            if (encoding is not (null or "csv" or "base64"))
            {
                _doc.Fault = Damaged($"layer data encoding \"{Short(encoding)}\" is not one this game reads");
                return false;
            }
            if (compression is not (null or "" or "zlib" or "gzip") || (compression is "zlib" or "gzip" && encoding != "base64"))
            {
                _doc.Fault = Damaged($"layer data compression \"{Short(compression)}\" is not one this game reads");
                return false;
            }
            return true;
        }

        /// <summary>A layer's data (the map's size) or one chunk of it (its own size).</summary>
        private void StartBlock(int originX, int originY, int? width = null, int? height = null)
        {
            _csv.Reset();
            _base64.Clear();
            _originX = originX;
            _originY = originY;
            _blockWidth = width ?? _doc.Width;
            int blockHeight = height ?? _doc.Height;
            // Without a size (a map of width 0) the block is bounded by the cells of all layers only.
            _blockCells = _blockWidth > 0 && blockHeight > 0 ? (long)_blockWidth * blockHeight : long.MaxValue;
            _blockSize = $"{_blockWidth} x {blockHeight}";
            _index = 0;
        }

        private void EndBlock(bool base64, string? compression)
        {
            if (!base64)
            {
                _csv.End();
                return;
            }
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(_base64.ToString());
            }
            catch (FormatException)
            {
                _doc.Fault = Damaged("layer data is not valid base64");
                return;
            }
            _base64.Clear();
            if (compression is "zlib" or "gzip" && !Decompress(ref bytes, compression))
            {
                return;
            }
            if (bytes.Length % 4 != 0)
            {
                _doc.Fault = Damaged("layer data does not hold whole tiles (4 bytes each)");
                return;
            }
            for (int i = 0; i < bytes.Length && !Stopped; i += 4)
            {
                Cell(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i, 4)));
            }
        }

        /// <summary>Unpacks layer data, no further than the cells a level may still have.</summary>
        private bool Decompress(ref byte[] bytes, string compression)
        {
            long budget = ((long)MaxLayerCells - _cellsRead) * 4 + 4;
            try
            {
                using var input = new MemoryStream(bytes);
                using Stream unpack = compression == "zlib" ? new ZLibStream(input, CompressionMode.Decompress) : new GZipStream(input, CompressionMode.Decompress);
                using var output = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = unpack.Read(chunk, 0, chunk.Length)) > 0)
                {
                    output.Write(chunk, 0, n);
                    if (output.Length > budget)
                    {
                        _doc.Refusal = $" is too large: more than the {MaxLayerCells} layer cells a level may have";
                        return false;
                    }
                }
                bytes = output.ToArray();
                return true;
            }
            catch (InvalidDataException)
            {
                _doc.Fault = Damaged($"layer data does not unpack ({compression})");
                return false;
            }
        }

        /// <summary>The next cell of the block: a stored number, or null for text that is no number.</summary>
        internal void Cell(long? stored)
        {
            if (Stopped)
            {
                return;
            }
            int i = _index++;
            if (++_cellsRead > MaxLayerCells)
            {
                _doc.Refusal = $" is too large: more than the {MaxLayerCells} layer cells a level may have";
                return;
            }
            if (i >= _blockCells)
            {
                // The editor writes exactly width × height cells; more would build outside the map.
                _doc.Fault = Damaged($"layer \"{_layerName}\" holds more cells than its {_blockSize}");
                return;
            }
            if (stored is not long value || !TileGid.TrySplit(value, out int gid, out var flip) || gid == 0)
            {
                return;
            }
            int column = i;
            int row = 0;
            if (_blockWidth > 0)
            {
                column = i % _blockWidth;
                row = i / _blockWidth;
            }
            _doc.Placements.Add(new TilePlacement(_originX + column, _doc.Height - 2 - (_originY + row), gid, flip, string.Empty));
            _layerTiles++;
        }

        private bool ReadInt(XmlReader reader, string element, string attribute, out int value)
        {
            string? text = reader.GetAttribute(attribute);
            if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            {
                return true;
            }
            value = 0;
            _doc.Fault = AttributeFault(element, attribute, text);
            return false;
        }

        private static string AttributeFault(string element, string attribute, string? text) =>
            $": {element} {attribute} " + (text == null ? "missing" : "\"" + Short(text) + "\" is not an integer");

        private static string Short(string? text) => text == null ? "" : text.Length > 40 ? text[..40] + "..." : text;
    }

    /// <summary>
    /// CSV cells fed text piece by piece (comments between pieces vanish). Commas end cells; a line
    /// break ends one too where a number stands on both sides of it (a row written without its
    /// trailing comma). White space around a number is allowed, inside it the cell is no number.
    /// The text after the last comma is a cell only if it holds something.
    /// </summary>
    private sealed class Csv
    {
        private const int MaxCellLength = 24;

        private readonly Parser _parser;
        private readonly char[] _cell = new char[MaxCellLength];
        private int _length;
        private bool _invalid;
        private bool _spaceAfter;
        private bool _breakAfter;

        public Csv(Parser parser)
        {
            _parser = parser;
        }

        public void Reset()
        {
            _length = 0;
            _invalid = false;
            _spaceAfter = false;
            _breakAfter = false;
        }

        public void Feed(ReadOnlySpan<char> text)
        {
            foreach (char c in text)
            {
                if (c == ',')
                {
                    Emit();
                }
                else if (c is '\n' or '\r')
                {
                    _breakAfter |= _length > 0 || _invalid;
                }
                else if (char.IsWhiteSpace(c))
                {
                    _spaceAfter |= _length > 0 || _invalid;
                }
                else
                {
                    if (_breakAfter)
                    {
                        Emit();
                    }
                    else if (_spaceAfter)
                    {
                        _invalid = true;
                    }
                    if (_length < MaxCellLength)
                    {
                        _cell[_length++] = c;
                    }
                    else
                    {
                        _invalid = true;
                    }
                }
            }
        }

        /// <summary>The end of the block: the last cell counts if it holds anything.</summary>
        public void End()
        {
            if (_length > 0 || _invalid)
            {
                Emit();
            }
            Reset();
        }

        private void Emit()
        {
            long? value = null;
            if (!_invalid && long.TryParse(_cell.AsSpan(0, _length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            {
                value = v;
            }
            Reset();
            _parser.Cell(value);
        }
    }
}
