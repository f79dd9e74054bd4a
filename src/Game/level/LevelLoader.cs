using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Turns the stored level number into a level file, fetches it from the streaming assets and builds
/// the level from it: every non-empty cell of the two tile layers and every object becomes one
/// instance of the world's tile template for that gid, all in one frame.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    /// <summary>Entries in every world's tile set (gid 1 to 72).</summary>
    public const int TileSetSize = 72;

    public const string LoadErrorText = "Can not load level files";

    private const string TileLayer1 = "Tile Layer 1";
    private const string TileLayer2 = "Tile Layer 2";

    /// <summary>File name of the level to read; set in the creation step.</summary>
    public string levelname = "level.tmx";

    /// <summary>Filler that pads a world's tile set to 72 entries.</summary>
    public Template? emptyTile;

    /// <summary>The current world's tile set, index = gid − 1; null entries have no template.</summary>
    public List<Template?> tilesList = new();

    public int _height;

    /// <summary>Kept from the map element; nothing uses it.</summary>
    public int _width;

    /// <summary>True once the whole file has been read and built.</summary>
    public bool loadLevelDone;

#pragma warning disable CA2211 // The loader of the current scene, reached by the background and the boss generator.
    public static LevelLoader? _instance;
#pragma warning restore CA2211

    /// <summary>The level number as stored, before it is folded to a file number.</summary>
    public int currentLevel;

    public UIManager? _uiManager;

    /// <summary>Which build this is; decides the form of the level file's address.</summary>
    public StreamingPlatform platform = StreamingPlatform.Other;

    private readonly List<SceneObject> _created = new();

    /// <summary>Every object the loader created, in creation order.</summary>
    internal IReadOnlyList<SceneObject> CreatedObjects => _created;

    /// <summary>The world whose tile set is loaded, or null when the file number has none.</summary>
    internal int? World { get; private set; }

    /// <summary>The file could not be read or built completely.</summary>
    internal bool LoadFailed { get; private set; }

    protected override void Awake()
    {
        _instance = this;
        loadLevelDone = false;
        _uiManager?.GameLoad();
        int n = Engine.Store.GetInt(StoreKeys.CurrentLevel);
        currentLevel = n;
        int fileNumber = FileNumber(n);
        levelname = "Level" + fileNumber.ToString(CultureInfo.InvariantCulture) + ".tmx";
        switch (WorldForFile(fileNumber))
        {
            case 1:
                LoadTileWorld1();
                break;
            case 2:
                LoadTileWorld2();
                break;
            case 3:
                LoadTileWorld3();
                break;
            case 4:
                LoadTileWorld4();
                break;
        }
        StartRoutine(LoadLevel(levelname));
    }

    /// <summary>The last level of the game; levels 56 to 105 reuse the files of levels 6 to 55.</summary>
    public const int LastLevel = 105;

    /// <summary>Levels 56 to 105 reuse the files of levels 6 to 55.</summary>
    public static int FileNumber(int level) => level >= 56 ? level - 50 : level;

    /// <summary>The world of a file number, or null (negative, 80 and above). The order of the tests matters.</summary>
    public static int? WorldForFile(int m)
    {
        if (m is 10 or 20 or 30 or 40)
        {
            return 4;
        }
        if (m is 15 or 25 or 35)
        {
            return 1;
        }
        if (m is 45 or 55 or 65 or 75)
        {
            return 1;
        }
        if (m is 50 or 60 or 70)
        {
            return 4;
        }
        if (m is (>= 0 and <= 9) or (>= 11 and <= 19))
        {
            return 1;
        }
        if (m is (>= 21 and <= 29) or (>= 31 and <= 39))
        {
            return 2;
        }
        if (m is (>= 41 and <= 49) or (>= 51 and <= 59))
        {
            return 3;
        }
        if (m is (>= 61 and <= 69) or (>= 71 and <= 79))
        {
            return 4;
        }
        return null;
    }

    public void LoadTileWorld1() => LoadTileWorld(1, 68);

    public void LoadTileWorld2() => LoadTileWorld(2, 68);

    public void LoadTileWorld3() => LoadTileWorld(3, 69);

    public void LoadTileWorld4() => LoadTileWorld(4, 69);

    /// <summary>The address of a streaming asset (a level file) for this build.</summary>
    public string GetFilePath(string filename)
    {
        string dataPath = Engine.Resources.ContentRoot;
        return GetFilePath(filename, platform, dataPath, Path.Combine(dataPath, "StreamingAssets"));
    }

    internal static string GetFilePath(string filename, StreamingPlatform platform, string dataPath, string streamingAssetsPath) => platform switch
    {
        StreamingPlatform.Android => "jar:file://" + ToUrlPath(dataPath) + "!/assets/" + filename,
        StreamingPlatform.WebGL => "StreamingAssets/" + filename,
        StreamingPlatform.MacPlayer => "file://" + ToUrlPath(dataPath) + "/Data/StreamingAssets/" + filename,
        StreamingPlatform.IOS => "file://" + ToUrlPath(streamingAssetsPath) + "/" + filename,
        _ => "file://" + ToUrlPath(dataPath) + "/StreamingAssets/" + filename,
    };

    /// <summary>
    /// Loads the level file and builds it. Ends by starting the ready routine, unless the file
    /// could not be read or built completely.
    /// </summary>
    public IEnumerator LoadLevel(string filename)
    {
        var request = Engine.Web.Get(GetFilePath(filename));
        yield return new WaitUntil(() => request.IsDone);

        string text = request.Text;
        if (text.Length == 0)
        {
            if (request.Error != null)
            {
                Log.Info($"Level file {filename}: {request.Error}");
            }
            Log.Error(LoadErrorText);
            LoadFailed = true;
            _uiManager?.ShowErrorPanel();
            yield break;
        }
        if (!BuildLevel(text))
        {
            LoadFailed = true;
            yield break;
        }
        loadLevelDone = true;
        StartRoutine(GameReady());
    }

    /// <summary>Ready routine: one second after the level is built, the ready overlay replaces the loading overlay.</summary>
    public IEnumerator GameReady()
    {
        yield return new WaitForSeconds(1f);
        _uiManager?.GameReady();
    }

    /// <summary>
    /// Reads a whole level document and creates its tiles and objects, in file order. Stops at the
    /// first fault (logged); what was created until then stays. True when the whole document was read.
    /// </summary>
    public bool BuildLevel(string text)
    {
        // A byte-order mark survives the text decoding and the XML reader refuses it as content.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        var settings = new XmlReaderSettings
        {
            IgnoreWhitespace = false,
            IgnoreComments = false,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return ReadDocument(reader);
        }
        catch (XmlException e)
        {
            Log.Error($"Level file {levelname} is damaged: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Creates one level object for a gid at (x, y). Gid 0 is an empty cell. A named cell (any name
    /// but the empty string, and an absent one) is called "Tile" + gid. False, with a log line, when
    /// the gid has no template in this world: the read must end there.
    /// </summary>
    public bool CreateTile(int x, int y, int tile, string? name)
    {
        if (tile == 0)
        {
            return true;
        }
        int index = tile - 1;
        Template? template = index >= 0 && index < tilesList.Count ? tilesList[index] : null;
        if (template == null)
        {
            string where = World is int w ? "world " + w.ToString(CultureInfo.InvariantCulture) : "no world for this file";
            Log.Error($"Level file {levelname}: gid {tile} at ({x}, {y}) has no tile template ({where})");
            return false;
        }
        var position = new Vector3(x, y, 0f);
        var created = Engine.Instantiate(template, position, Quaternion.Identity);
        if (name != string.Empty)
        {
            created.Name = "Tile" + tile.ToString(CultureInfo.InvariantCulture);
        }
        created.Transform.Position = position;
        created.Transform.SetParent(Transform, true);
        _created.Add(created);
        return true;
    }

    private void LoadTileWorld(int world, int named)
    {
        var list = new List<Template?>(TileSetSize);
        string prefix = "World" + world.ToString(CultureInfo.InvariantCulture) + "/Map" + world.ToString(CultureInfo.InvariantCulture) + "_";
        for (int i = 0; i < named; i++)
        {
            // A missing entry keeps its place so later gids do not shift.
            list.Add(Engine.Resources.Load<Template>(prefix + i.ToString(CultureInfo.InvariantCulture)));
        }
        while (list.Count < TileSetSize)
        {
            list.Add(emptyTile);
        }
        tilesList = list;
        World = world;
    }

    private bool ReadDocument(XmlReader reader)
    {
        // After a layer has been taken, the reader already stands on the node that follows it;
        // reading on from there would skip a layer or object written right after the end tag.
        bool onNextNode = false;
        while (onNextNode || reader.Read())
        {
            onNextNode = false;
            if (reader.IsStartElement("map"))
            {
                if (!ReadInt(reader, "map", "width", out _width) || !ReadInt(reader, "map", "height", out _height))
                {
                    return false;
                }
            }
            if (reader.IsStartElement("object"))
            {
                if (!ReadInt(reader, "object", "x", out int x) || !ReadInt(reader, "object", "y", out int y) || !ReadInt(reader, "object", "gid", out int gid))
                {
                    return false;
                }
                if (!CreateTile(x, y, gid, reader.GetAttribute("name")))
                {
                    return false;
                }
            }
            if (reader.IsStartElement("layer"))
            {
                string? layerName = reader.GetAttribute("name");
                if (layerName == TileLayer1 || layerName == TileLayer2)
                {
                    if (!DecodeLayer(reader.ReadInnerXml()))
                    {
                        return false;
                    }
                    onNextNode = true;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The layer's inner markup, split at line feeds: the first and last pieces are skipped, piece k
    /// is the row at y = height − k. With the usual layout piece 1 is the data start tag, so map row r
    /// lands at height − 2 − r.
    /// </summary>
    private bool DecodeLayer(string inner)
    {
        ReadOnlySpan<char> all = inner;
        int first = all.IndexOf('\n');
        int last = all.LastIndexOf('\n');
        if (first < 0 || last == first)
        {
            return true;
        }
        var rest = all[(first + 1)..last];
        int k = 1;
        while (true)
        {
            int lineFeed = rest.IndexOf('\n');
            var piece = lineFeed < 0 ? rest : rest[..lineFeed];
            if (!DecodeRow(piece.TrimEnd('\r'), _height - k))
            {
                return false;
            }
            if (lineFeed < 0)
            {
                return true;
            }
            rest = rest[(lineFeed + 1)..];
            k++;
        }
    }

    private bool DecodeRow(ReadOnlySpan<char> piece, int y)
    {
        int column = 0;
        while (true)
        {
            int comma = piece.IndexOf(',');
            var cell = comma < 0 ? piece : piece[..comma];
            // Cells that are not numbers (the empty one after a trailing comma, the data tags) are skipped.
            if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int gid) && !CreateTile(column, y, gid, string.Empty))
            {
                return false;
            }
            if (comma < 0)
            {
                return true;
            }
            piece = piece[(comma + 1)..];
            column++;
        }
    }

    private bool ReadInt(XmlReader reader, string element, string attribute, out int value)
    {
        string? text = reader.GetAttribute(attribute);
        if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }
        value = 0;
        string shown = text == null ? "missing" : "\"" + (text.Length > 40 ? text[..40] + "..." : text) + "\" is not an integer";
        Log.Error($"Level file {levelname}: {element} {attribute} {shown}");
        return false;
    }

    /// <summary>A local path as it may stand in a file address: characters that would end the path are escaped.</summary>
    private static string ToUrlPath(string path) =>
        path.Replace('\\', '/').Replace("%", "%25", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal);
}
