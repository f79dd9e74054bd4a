using System.Collections;
using System.Globalization;
using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Turns the stored level number into a level file, fetches it from the streaming assets and builds
/// the level from it: every non-empty cell of the two tile layers and every object becomes one
/// instance of the world's tile template for that gid, all in one frame. Which file and world a
/// level uses is <see cref="LevelTable"/>; reading the file is <see cref="TmxReader"/>.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    /// <summary>Entries in every world's tile set (gid 1 to 72).</summary>
    public const int TileSetSize = LevelTable.TileSetSize;

    public const string LoadErrorText = "Can not load level files";

    /// <summary>File name of the level to read; set in the creation step.</summary>
    public string levelname = "level.tmx";

    /// <summary>Filler that pads a world's tile set to 72 entries.</summary>
    public Template? emptyTile;

    /// <summary>The current world's tile set, index = gid − 1; null entries have no template.</summary>
    public List<Template?> tilesList = new();

    public int _height;

    /// <summary>
    /// Height of the map's lowest row: the reader puts row r of an h-high map at y = h − 2 − r, so
    /// the last row (h − 1) always lands here, whatever the map's height.
    /// </summary>
    public const float LowestRowY = -1f;

    /// <summary>How far below the lowest row (and below the screen's bottom edge) a fall ends.</summary>
    public const float FallDepth = 10f;

    /// <summary>
    /// Characters and objects that fall below this height are in a pit for good: they are switched
    /// off there instead of being followed for ever. The player is not: its own screen edge decides.
    /// </summary>
    public float FallLimit => LowestRowY - FallDepth;

    /// <summary>Kept from the map element; nothing uses it.</summary>
    public int _width;

    /// <summary>True once the whole file has been read and built.</summary>
    public bool loadLevelDone;

    // The intro under the ready overlay, found when the level stands (it wakes only once shown).
    private OpenGame? _intro;

    /// <summary>
    /// True once the level is built and its intro's curtain has opened: before that the player
    /// cannot see the level and is held. A scene without an intro opens when the level is built.
    /// </summary>
    public bool IsLevelOpen => loadLevelDone && (_intro == null || _intro.IsOpen);

    private static readonly EngineLocal<LevelLoader?> Current = new();

    /// <summary>The loader of the current scene, reached by the background and the boss generator; null while there is none.</summary>
    public static LevelLoader? _instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>The level number as stored, before it is folded to a file number.</summary>
    public int currentLevel;

    /// <summary>
    /// The level being played in <paramref name="engine"/>'s scene: the number its loader took from the
    /// store when the level opened, and until the loader has woken (objects woken before it), the stored
    /// number it is about to take. A clear moves the stored number on to the next level; this stays.
    /// </summary>
    public static int LevelPlayed(Engine engine) => Current.Get(engine)?.currentLevel ?? engine.Store.GetInt(StoreKeys.CurrentLevel);

    public UIManager? _uiManager;

    /// <summary>Which build this is; decides the form of the level file's address.</summary>
    public StreamingPlatform platform = StreamingPlatform.Other;

    private readonly List<SceneObject> _created = new();

    // "Tile" + gid for every gid of a tile set, made once rather than for every tile of every level.
    private static readonly string[] TileNames = Enumerable.Range(0, TileSetSize + 1).Select(static g => "Tile" + g.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Every object the loader created, in creation order.</summary>
    internal IReadOnlyList<SceneObject> CreatedObjects => _created;

    /// <summary>The world whose tile set is loaded, or null when the file number has none.</summary>
    internal int? World { get; private set; }

    /// <summary>The file could not be read or built completely.</summary>
    public bool LoadFailed { get; private set; }

    protected override void Awake()
    {
        _instance = this;
        loadLevelDone = false;
        _uiManager?.GameLoad();
        int n = Engine.Store.GetInt(StoreKeys.CurrentLevel);
        currentLevel = n;
        if (PlayedMap.For(Engine) is { } map)
        {
            levelname = map.Name;
            LoadTileWorld(map.World);
            StartRoutine(LoadMap(map));
            return;
        }
        int fileNumber = FileNumber(n);
        levelname = LevelTable.FileName(fileNumber);
        if (WorldForFile(fileNumber) is int world)
        {
            LoadTileWorld(world);
        }
        StartRoutine(LoadLevel(levelname));
    }

    /// <summary>
    /// Builds a level maker's own file from the bytes last read good, on the frame a shipped file
    /// would stand. A rebuild after a save goes straight to play, without the intro.
    /// </summary>
    private IEnumerator LoadMap(PlayedMap map)
    {
        yield return null;
        bool resuming = map.ResumePlayer.HasValue;
        if (!Build(TmxReader.Read(map.Bytes)))
        {
            FailLoad();
            yield break;
        }
        loadLevelDone = true;
        if (resuming)
        {
            _uiManager?.GameResume();
        }
        else
        {
            RunRoutine(GameReady());
        }
    }

    /// <summary>The last level of the game; levels 56 to 105 reuse the files of levels 6 to 55.</summary>
    public const int LastLevel = 105;

    /// <summary>Levels 56 to 105 reuse the files of levels 6 to 55.</summary>
    public static int FileNumber(int level) => LevelTable.FileNumber(level);

    /// <summary>The world of a file number, or null (negative, 80 and above).</summary>
    public static int? WorldForFile(int m) => LevelTable.WorldForFile(m);

    public void LoadTileWorld1() => LoadTileWorld(1);

    public void LoadTileWorld2() => LoadTileWorld(2);

    public void LoadTileWorld3() => LoadTileWorld(3);

    public void LoadTileWorld4() => LoadTileWorld(4);

    /// <summary>
    /// Replaces the tile set with the world's: its named entries in order (a missing resource, or one
    /// that is no template, leaves its entry empty so later gids do not shift), then the filler.
    /// </summary>
    public void LoadTileWorld(int world)
    {
        int named = LevelTable.NamedEntries(world);
        var list = new List<Template?>(TileSetSize);
        for (int i = 0; i < named; i++)
        {
            list.Add(Engine.Resources.Load<Template>(LevelTable.EntryResource(world, i)));
        }
        while (list.Count < TileSetSize)
        {
            list.Add(emptyTile);
        }
        tilesList = list;
        World = world;
    }

    /// <summary>The address of a streaming asset (a level file) for this build.</summary>
    public string GetFilePath(string filename)
    {
        string dataPath = Engine.Resources.ContentRoot;
        return GetFilePath(filename, platform, dataPath, Path.Combine(dataPath, "StreamingAssets"));
    }

    internal static string GetFilePath(string filename, StreamingPlatform platform, string dataPath, string streamingAssetsPath) =>
        StreamingAssetAddress.For(filename, platform, dataPath, streamingAssetsPath);

    /// <summary>
    /// Loads the level file and builds it. Ends by starting the ready routine; a file that cannot be
    /// read or built completely shows the error overlay instead.
    /// </summary>
    public IEnumerator LoadLevel(string filename)
    {
        var request = Engine.Web.Get(GetFilePath(filename));
        yield return new WaitUntil(() => request.IsDone);

        ReadOnlySpan<byte> bytes = request.Error == null ? request.Bytes : [];
        if (bytes.Length == 0 || bytes.SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            if (request.Error != null)
            {
                Log.Info($"Level file {filename}: {request.Error}");
            }
            Log.Error(LoadErrorText);
            FailLoad();
            yield break;
        }
        if (!Build(TmxReader.Read(bytes)))
        {
            // The fault itself was logged where it was found.
            FailLoad();
            yield break;
        }
        loadLevelDone = true;
        _intro = _uiManager?.readyPanel?.GetComponentInChildren<OpenGame>(includeInactive: true);
        RunRoutine(GameReady());
    }

    /// <summary>
    /// The one way a level ends up unplayable (a file missing, empty or damaged): the error overlay
    /// comes up over a frozen level, which never becomes ready; only the way home is left.
    /// </summary>
    public void FailLoad()
    {
        LoadFailed = true;
        _uiManager?.ShowErrorPanel();
    }

    /// <summary>Ready routine: one second after the level is built, the ready overlay replaces the loading overlay.</summary>
    public IEnumerator GameReady() => DelayedCall<LevelLoader>.After(1f, this, static l => l._uiManager?.GameReady());

    /// <summary>
    /// Reads a whole level document and creates its tiles and objects, in file order. Stops at the
    /// first fault (logged); what was created until then stays. True when the whole document was read.
    /// </summary>
    public bool BuildLevel(string text) => Build(TmxReader.Read(text));

    /// <summary>The same from the file's bytes, which must be UTF-8.</summary>
    public bool BuildLevel(ReadOnlySpan<byte> bytes) => Build(TmxReader.Read(bytes));

    /// <summary>
    /// Creates one level object for a gid at (x, y). Gid 0 is an empty cell. A named cell (any name
    /// but the empty string, and an absent one) is called "Tile" + gid. False, with a log line, when
    /// the gid has no template in this world: the read must end there.
    /// </summary>
    public bool CreateTile(int x, int y, int tile, string? name) => CreateTile(x, y, tile, name, TileFlip.None);

    /// <summary>The same for a tile the level editor flipped: its pictures show the flip.</summary>
    public bool CreateTile(int x, int y, int tile, string? name, TileFlip flip)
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
            created.Name = tile <= TileSetSize ? TileNames[tile] : "Tile" + tile.ToString(CultureInfo.InvariantCulture);
        }
        created.Transform.Position = position;
        if (flip != TileFlip.None)
        {
            ShowFlip(created, flip);
        }
        created.Transform.SetParent(Transform, true);
        _created.Add(created);
        return true;
    }

    /// <summary>
    /// The editor's flips on the pictures. A diagonal flip (axes swapped) is a quarter turn to the
    /// left with the picture mirrored top to bottom; the other two flips then trade places.
    /// </summary>
    private static void ShowFlip(SceneObject created, TileFlip flip)
    {
        bool horizontal = (flip & TileFlip.Horizontal) != 0;
        bool vertical = (flip & TileFlip.Vertical) != 0;
        bool diagonal = (flip & TileFlip.Diagonal) != 0;
        bool flipX = diagonal ? !vertical : horizontal;
        bool flipY = diagonal ? horizontal : vertical;
        foreach (var renderer in created.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            renderer.FlipX ^= flipX;
            renderer.FlipY ^= flipY;
        }
        if (diagonal)
        {
            created.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) * created.Transform.Rotation;
        }
    }

    /// <summary>
    /// Builds what the reader found, in file order: nothing of a file too large for a level, up to
    /// the first fault otherwise. Every fault is one log line.
    /// </summary>
    private bool Build(TmxDocument document)
    {
        int next = 0;
        return BeginBuild(document) && BuildTiles(document, ref next, int.MaxValue) && EndBuild(document);
    }

    /// <summary>
    /// The first of the three parts of a build (the window's warm-up spreads one over frames): takes
    /// the map's size and gives the reader's warnings; false for a file too large for a level.
    /// </summary>
    public bool BeginBuild(TmxDocument document)
    {
        _width = document.Width;
        _height = document.Height;
        if (document.Refusal != null)
        {
            Log.Error("Level file " + levelname + document.Refusal);
            return false;
        }
        foreach (string warning in document.Warnings)
        {
            Log.Warning("Level file " + levelname + warning);
        }
        return true;
    }

    /// <summary>The second part: creates up to <paramref name="count"/> placements from <paramref name="next"/> on; false at a fault.</summary>
    public bool BuildTiles(TmxDocument document, ref int next, int count)
    {
        var placements = document.Placements;
        int end = (int)Math.Min(placements.Count, (long)next + count);
        for (; next < end; next++)
        {
            var p = placements[next];
            if (!CreateTile(p.X, p.Y, p.Gid, p.Name, p.Flip))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The last part, once every placement is built: the reader's fault, if any, and the level readied for play.</summary>
    public bool EndBuild(TmxDocument document)
    {
        if (document.Fault != null)
        {
            Log.Error("Level file " + levelname + document.Fault);
            return false;
        }
        // The level's colliders are filed and the engine's lists sized now, not in the frames of play.
        Engine.PrepareForPlay();
        return true;
    }
}
