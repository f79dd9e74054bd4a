/*
 * Gives level tests a running Game scene and the documents to load in it. The constructor writes
 * the level file, fills the store, registers the tile templates and loads the scene, which calls
 * BuildScene; a test then calls ReadFile and looks at the loader, the panels and Created. Tmx
 * composes level text line by line, and LevelFixtures finds checked-in files by walking up from
 * the test binaries. Dispose removes the temporary folder.
 */
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

/// <summary>
/// A Game scene built by code, laid out like the content scene, over a temporary content folder
/// whose StreamingAssets holds the level file under test. Tile templates are code templates named
/// "w{world}_{index}" so a created object tells which entry of which world made it.
/// </summary>
internal sealed class LevelTestHarness : IDisposable
{
    /// <summary>
    /// With neither levelText nor levelBytes no level file exists; with both, the bytes replace the
    /// text, as they go to the same file afterwards.
    /// </summary>
    public LevelTestHarness(int level, string? levelText, Func<int, int, bool>? hasTile = null, Action<MemoryIntStore>? fillStore = null, string contentFolderName = "content", System.Numerics.Vector3 loaderPosition = default, byte[]? levelBytes = null)
    {
        _loaderPosition = loaderPosition;
        // The GUID folder keeps tests that run at the same time apart, and contentFolderName lies
        // inside it so that a test can choose an awkward name.
        ContentRoot = Path.Combine(Path.GetTempPath(), "mpr-level-" + Guid.NewGuid().ToString("N"), contentFolderName);
        Directory.CreateDirectory(Path.Combine(ContentRoot, "StreamingAssets"));
        // Uses the loader's own folding, so the file has the name the loader will ask for: level
        // 60 is written as Level10.tmx.
        FileName = "Level" + LevelLoader.FileNumber(level) + ".tmx";
        if (levelText != null)
        {
            File.WriteAllText(Path.Combine(ContentRoot, "StreamingAssets", FileName), levelText);
        }
        if (levelBytes != null)
        {
            File.WriteAllBytes(Path.Combine(ContentRoot, "StreamingAssets", FileName), levelBytes);
        }

        Store = new MemoryIntStore();
        Store.SetInt(StoreKeys.CurrentLevel, level);
        // Runs after the level is stored, so it may overwrite it, and before the engine is created
        // with this store.
        fillStore?.Invoke(Store);
        Engine = new Engine(new EngineOptions { ContentRoot = ContentRoot, Store = Store, LogToConsole = false, RandomSeed = 1 });
        Runner = new HeadlessRunner(Engine);

        hasTile ??= static (world, index) => true;
        // How many templates each world gets, by world number; entry 0 is unused because worlds
        // count from 1. World 1 gets w1_0 to w1_67, world 4 gets w4_0 to w4_68. A hasTile that
        // returns false leaves a gap at that index.
        int[] named = { 0, 68, 68, 69, 69 };
        for (int w = 1; w <= 4; w++)
        {
            for (int i = 0; i < named[w]; i++)
            {
                if (hasTile(w, i))
                {
                    Engine.Resources.Register($"World{w}/Map{w}_{i}", TileTemplate($"w{w}_{i}"));
                }
            }
        }
        EmptyTile = Template.FromCode("EmptyTile", static _ => { });

        Engine.Scenes.RegisterCodeScene("Game", BuildScene);
        // Comes last because BuildScene uses EmptyTile and the loader looks for the registered
        // templates.
        Engine.Scenes.LoadSceneNow("Game");
    }

    public string ContentRoot { get; }

    public string FileName { get; }

    public MemoryIntStore Store { get; }

    public Engine Engine { get; }

    public HeadlessRunner Runner { get; }

    public Template EmptyTile { get; }

    /// <summary>
    /// Set by BuildScene, as are the UI objects below, before the constructor returns; the null! is
    /// never seen by a test.
    /// </summary>
    public LevelLoader Loader { get; private set; } = null!;

    public UIManager UI { get; private set; } = null!;

    public SceneObject LoadingPanel { get; private set; } = null!;

    public SceneObject ReadyPanel { get; private set; } = null!;

    public SceneObject ErrorPanel { get; private set; } = null!;

    public UIText LifeText { get; private set; } = null!;

    /// <summary>Where the loader's own object stands (the built objects must keep their world positions).</summary>
    private readonly System.Numerics.Vector3 _loaderPosition;

    /// <summary>The objects the loader created, as "name@x,y".</summary>
    public string[] Created => Loader.CreatedObjects.Select(Describe).ToArray();

    /// <summary>
    /// Uses the world position with at most two decimals and no trailing zeros, so a tile at (0, 1)
    /// reads "w1_0@0,1".
    /// </summary>
    public static string Describe(SceneObject o) => $"{o.Name}@{o.Transform.Position.X:0.##},{o.Transform.Position.Y:0.##}";

    public static Template TileTemplate(string name, string tag = "Untagged") => Template.FromCode(name, o => o.Tag = tag);

    /// <summary>Runs the first frame, lets the file request finish and runs the frame that reads it.</summary>
    public void ReadFile()
    {
        Runner.Step();
        // The request finishes in real time, which stepping frames does not wait for; without this
        // the second step could come too early to find the file.
        Engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
        Runner.Step();
    }

    public bool LogHas(string text) => Engine.Log.Contains(text);

    public void Dispose()
    {
        try
        {
            // Deletes the GUID folder above ContentRoot, not just the content folder. An
            // IOException, such as from a file still open, leaves the folder behind rather than
            // failing the test; other exceptions pass through.
            Directory.Delete(Path.GetDirectoryName(ContentRoot)!, true);
        }
        catch (IOException)
        {
        }
    }

    private void BuildScene(Engine e)
    {
        // Created ahead of its object because the loader needs the reference first. It joins the
        // canvas only at the end, when its panels are set, so it never runs without them.
        var ui = new UIManager();
        var hub = e.CreateObject("GameManager");
        hub.AddComponent<GameManager>();
        hub.AddComponent<LevelLoad>();

        var loaderObject = e.CreateObject("LevelLoader");
        loaderObject.Transform.Position = _loaderPosition;
        Loader = (LevelLoader)loaderObject.AddComponent(new LevelLoader { emptyTile = EmptyTile, _uiManager = ui });

        var canvas = e.CreateObject("Canvas");
        LoadingPanel = e.CreateObject("LoadingPanel", canvas.Transform);
        ReadyPanel = e.CreateObject("ReadyPanel", canvas.Transform);
        ReadyPanel.SetActive(false);
        ErrorPanel = e.CreateObject("ErrorPanel", canvas.Transform);
        ErrorPanel.SetActive(false);
        LifeText = e.CreateObject("LifeText", canvas.Transform).AddComponent<UIText>();
        ui.loadingPanel = LoadingPanel;
        ui.readyPanel = ReadyPanel;
        ui.errorPanel = ErrorPanel;
        ui.lifeText = LifeText;
        canvas.AddComponent(ui);
        UI = ui;
    }
}

/// <summary>Level documents in the layout the level editor writes.</summary>
internal static class Tmx
{
    public const string Declaration = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n";

    public static string Map(int width, int height, params string[] content) =>
        Declaration +
        $"<map version=\"1.8\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{width}\" height=\"{height}\" tilewidth=\"16\" tileheight=\"16\" infinite=\"0\">\n" +
        " <tileset firstgid=\"1\" source=\"tiles.tsx\"/>\n" +
        string.Concat(content) +
        "</map>\n";

    /// <summary>
    /// The width counts the pieces between commas in the first row, including the empty one after a
    /// trailing comma: "1,1" gives 2 and "1,1," gives 3. Without rows both sizes are 0.
    /// </summary>
    public static string Layer(string name, params string[] rows) =>
        $" <layer id=\"1\" name=\"{name}\" width=\"{rows.FirstOrDefault()?.Split(',').Length ?? 0}\" height=\"{rows.Length}\">\n" +
        "  <data encoding=\"csv\">\n" +
        string.Join("\n", rows) + "\n" +
        "</data>\n" +
        " </layer>\n";

    /// <summary>
    /// Each string starts a new line, and one that holds a line break takes up several, which the
    /// fault line tests count on.
    /// </summary>
    public static string Objects(params string[] objects) =>
        " <objectgroup id=\"2\" name=\"Object Layer 1\">\n" +
        string.Concat(objects.Select(o => "  " + o + "\n")) +
        " </objectgroup>\n";
}

/// <summary>The checked-in level fixtures, read from the repository.</summary>
internal static class LevelFixtures
{
    /// <summary>
    /// Searched once, on first use, upwards from the test binaries to the folder that holds the
    /// solution file. Lazy also keeps a failure, so every later use throws the same exception.
    /// </summary>
    private static readonly Lazy<string> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MarblePeakRun.sln")))
            {
                return Path.Combine(dir.FullName, "tests", "Fixtures", "levels");
            }
        }
        throw new DirectoryNotFoundException("repository root not found from " + AppContext.BaseDirectory);
    });

    public static string Read(string name) => File.ReadAllText(Path.Combine(Folder.Value, name));

    /// <summary>
    /// For fixtures that are not valid UTF-8: ReadAllText would replace the bad bytes, and the
    /// fault under test would be gone.
    /// </summary>
    public static byte[] ReadBytes(string name) => File.ReadAllBytes(Path.Combine(Folder.Value, name));

    public static string PathOf(string name) => Path.Combine(Folder.Value, name);

    /// <summary>Names (relative to the fixture folder) of the files in a sub-folder matching a pattern.</summary>
    public static string[] List(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(Folder.Value, folder), pattern).Select(f => folder + "/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
}
