using System.Numerics;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>
/// The Game scene exactly as content/scenes/Game.json builds it, over the repository's content (linked
/// into a temporary folder) with a StreamingAssets folder of the test's own level files. The world-1
/// ground, checkpoint and finish entries are test templates, so the tests do not depend on the rest of
/// the shipped tile set; the player start and the castle gate are the shipped entries.
/// </summary>
internal sealed class GameScene : IDisposable
{
    // Gids (tile-set index + 1): ground and the two goal triggers are test entries; the start
    // marker and the castle gate are the shipped entries of the level flow.
    public const int Ground = 1;
    public const int Start = 7;
    public const int Gate = 14;
    public const int Check = 21;
    public const int FinishFlag = 22;

    private readonly string _outer;

    /// <param name="houseAds">The game's own ad cards instead of the recording fake.</param>
    /// <param name="push">The push service the run has; none when not given.</param>
    public GameScene(Action<MemoryIntStore>? fillStore = null, int level = 1, Action<GameScene>? beforeFirstFrame = null, bool houseAds = false, Func<Engine, IPushService>? push = null)
    {
        _outer = Path.Combine(Path.GetTempPath(), "mpr-flow-" + Guid.NewGuid().ToString("N"));
        ContentRoot = Path.Combine(_outer, "content");
        Directory.CreateDirectory(Path.Combine(ContentRoot, "StreamingAssets"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(ShippedContent.Root))
        {
            string name = Path.GetFileName(entry);
            if (name == "StreamingAssets")
            {
                continue;
            }
            string link = Path.Combine(ContentRoot, name);
            if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(link, entry);
            }
            else
            {
                File.CreateSymbolicLink(link, entry);
            }
        }

        Store = new MemoryIntStore();
        Store.SetInt(StoreKeys.CurrentLevel, level);
        Store.SetInt(StoreKeys.Level, level);
        fillStore?.Invoke(Store);
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot,
            Store = Store,
            LogToConsole = false,
            RandomSeed = 1,
            Ads = houseAds ? null : _ => (Ads, Ads),
            Push = push,
        });
        Runner = new HeadlessRunner(Engine);
        Engine.Resources.Register("World1/Map1_" + (Ground - 1), Template.FromCode("Ground", o =>
        {
            o.Layer = Layers.Platforms;
            o.AddComponent<BoxCollider2D>();
        }));
        Engine.Resources.Register("World1/Map1_" + (Check - 1), Trigger<CheckPoint>("CheckPoint"));
        Engine.Resources.Register("World1/Map1_" + (FinishFlag - 1), Trigger<Finish>("Finish"));
        Engine.Scenes.RegisterCodeScene("Home", static _ => { });
        // Distinct star pictures, so the result image can be told apart.
        var sheet = new Texture("stars.png", 64, 64);
        for (int i = 1; i <= 3; i++)
        {
            Engine.Resources.Register("ui#stars" + i, new Sprite("stars" + i, sheet, 0, 0, 16, 16, new Vector2(0.5f), 16));
        }
        _beforeFirstFrame = beforeFirstFrame;
    }

    private readonly Action<GameScene>? _beforeFirstFrame;

    public string ContentRoot { get; }

    public MemoryIntStore Store { get; }

    public FakeAds Ads { get; } = new();

    public Engine Engine { get; }

    public HeadlessRunner Runner { get; }

    public InputState Input => Engine.Input;

    public UIManager UI => GameManager._UIManager!;

    public CameraController Camera => GameManager._camera!;

    /// <summary>The scene's player, also once it has gone into the gate (inactive objects are not found by tag).</summary>
    public Player Player
    {
        get
        {
            if (_player == null || _playerScene != Engine.Scenes.LoadCount)
            {
                _player = Engine.FindWithTag("Player")!.GetComponent<Player>()!;
                _playerScene = Engine.Scenes.LoadCount;
            }
            return _player;
        }
    }

    private Player? _player;
    private int _playerScene;

    public LevelLoader Loader => LevelLoader._instance!;

    /// <summary>Writes a level file as "Level" + number + ".tmx".</summary>
    public GameScene WithLevel(int fileNumber, string tmx)
    {
        File.WriteAllText(Path.Combine(ContentRoot, "StreamingAssets", "Level" + fileNumber + ".tmx"), tmx);
        return this;
    }

    /// <summary>Loads the Game scene, runs its first frame and waits for the level file to be read and built.</summary>
    public GameScene Load()
    {
        Engine.Scenes.LoadSceneNow("Game");
        _beforeFirstFrame?.Invoke(this);
        ReadFile();
        return this;
    }

    /// <summary>
    /// Loads the level and plays on until its intro's curtain has opened, when the player is let go:
    /// for tests that steer the player from the start.
    /// </summary>
    public GameScene Open()
    {
        Load();
        WaitOpen();
        return this;
    }

    /// <summary>Plays on until the loaded level's curtain has opened and the player is let go.</summary>
    public void WaitOpen()
    {
        if (!Until(() => Loader.IsLevelOpen, 6f))
        {
            throw new InvalidOperationException("the level did not open within 6 s of its load");
        }
    }

    /// <summary>Lets a pending file request finish and runs the frame that builds the level.</summary>
    public void ReadFile()
    {
        Runner.Step();
        Engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
        Runner.Step();
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Seconds(float seconds) => Runner.StepSeconds(seconds);

    public bool Until(Func<bool> condition, float maxSeconds) => Runner.StepUntil(condition, (int)(maxSeconds * 60f));

    /// <summary>An object of the interface by its path under the interface's root ("." is the root).</summary>
    public SceneObject Ui(string path) => (path == "." ? Engine.Find("GameUI") : Engine.Find("GameUI/" + path)) ?? throw new InvalidOperationException("no GameUI/" + path);

    public bool Shown(string path) => Ui(path).ActiveInHierarchy;

    public string Text(string path) => Ui(path).GetComponent<UIText>()!.Text;

    /// <summary>Presses and releases a dialog button, as a tap on it does.</summary>
    public void Tap(string path)
    {
        var button = Ui(path).GetComponent<UIButton>()!;
        Assert.True(button.IsActiveAndEnabled, path + " is not on screen");
        button.Press();
        button.Release();
    }

    public void Hold(Key key, bool held = true) => Input.SetKey(key, held);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_outer, true);
        }
        catch (IOException)
        {
        }
    }

    private static Template Trigger<T>(string name) where T : Component, new() => Template.FromCode(name, o =>
    {
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 8f);
        box.IsTrigger = true;
        o.AddComponent<T>();
    });
}
