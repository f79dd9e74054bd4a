using System.Numerics;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>A player without its set-up (it needs no controller here): only its isMobile switch is used.</summary>
public sealed class MobileFlag : Player
{
    protected override void Awake()
    {
    }
}

/// <summary>A player stand-in that notes which input path its first per-frame step would read.</summary>
public sealed class MobileAtFirstUpdate : Player
{
    /// <summary>
    /// Starts as true so that a false seen later can only mean something switched it off before the
    /// first update.
    /// </summary>
    public MobileAtFirstUpdate() => isMobile = true;

    /// <summary>
    /// Null until the first update has run, which keeps "never updated" apart from "read as false".
    /// </summary>
    public bool? SeenAtFirstUpdate { get; private set; }

    protected override void Awake()
    {
    }

    /// <summary>
    /// The ??= keeps the first value, so later frames cannot hide what the first one saw.
    /// </summary>
    protected override void Update() => SeenAtFirstUpdate ??= isMobile;
}

/// <summary>Creates the player in the middle of a frame, as the level builder does.</summary>
public sealed class LateSpawner : Behaviour
{
    public MobileAtFirstUpdate? Spawned { get; private set; }

    protected override void Update()
    {
        // Creates the player once, on the first update; without the check each frame would add
        // another and replace the one the test inspects.
        if (Spawned == null)
        {
            var o = Engine.CreateObject("Player");
            o.Tag = "Player";
            o.AddComponent<MarblePeakRun.Platform.Rendering.SpriteRenderer>();
            Spawned = o.AddComponent<MobileAtFirstUpdate>();
        }
    }
}

/// <summary>
/// Fails on every update. Its message holds two kinds of line break, "\n" and the Unicode line
/// separator U+2028, to try the one-line error display.
/// </summary>
public sealed class Thrower : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("boom\nsecond line\u2028third");
}

public class SessionTests
{
    private static Engine NewEngine(string contentRoot) => new(new EngineOptions { LogToConsole = false, ContentRoot = contentRoot });

    /// <summary>
    /// Gives a new folder on each call, so scene files written by one test are not seen by another.
    /// </summary>
    private static string EmptyContent() => Directory.CreateTempSubdirectory("mpr-content").FullName;

    [Fact]
    public void ThePauseControlCallsTheLevelInterfacesPauseOnce()
    {
        var engine = NewEngine(EmptyContent());
        SceneObject? panel = null;
        // Registering the scene in code lets the session open "Game" although the content folder
        // has no file for it.
        engine.Scenes.RegisterCodeScene("Game", e =>
        {
            var ui = e.CreateObject("UI").AddComponent<UIManager>();
            panel = e.CreateObject("PausePanel");
            panel.SetActive(false);
            ui.pausePanel = panel;
        });
        // Pause is released at frame 4 so that frame 6 counts as a new press; the ten steps below
        // run past both.
        Assert.True(ReplayInput.TryParse("3 pause down\n4 pause up\n6 pause down\n", "f", out var replay, out _));
        var session = new GameSession(engine, replay);
        session.Open(new HostOptions { Level = 4 });
        for (int i = 0; i < 10; i++)
        {
            session.Step(1f / 60f);
        }
        // The second press finds the game already paused and leaves it alone.
        Assert.True(panel!.ActiveSelf);
        Assert.Equal(0f, engine.Time.TimeScale);
        // The level given in the options reaches the store as CurrentLevel, where game code can
        // read it.
        Assert.Equal(4, engine.Store.GetInt("CurrentLevel"));
    }

    [Fact]
    public void PausingWithoutALevelInterfaceDoesNothing()
    {
        // The engine has an object but no UIManager, so TryPause must return false and leave the
        // time scale at 1 instead of freezing a screen that has no way to resume.
        var engine = NewEngine(EmptyContent());
        engine.CreateObject("Home");
        Assert.False(PauseHook.TryPause(engine));
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void AMissingSceneFileIsLoggedAndShownAsOneLine()
    {
        var engine = NewEngine(EmptyContent());
        var session = new GameSession(engine, null);
        // With no level in the options the session opens "Home", for which the empty content
        // folder has no file.
        session.Open(new HostOptions());
        session.Step(1f / 60f);
        Assert.NotNull(session.MissingScene);
        Assert.Contains("Home", session.ErrorLine);
        Assert.Contains("scenes/Home.json", session.ErrorLine);
        Assert.DoesNotContain('\n', session.ErrorLine!);
        Assert.True(engine.Log.Contains("Scene 'Home' is missing"));
        // A scene that could not be opened also decides the report's outcome, not just the line on
        // screen.
        Assert.Equal("error", ReportCollectors.Collect(session).Outcome);
    }

    /// <summary>Asks for the level scene once, as the home screen's play button does.</summary>
    public sealed class GoToGame : Behaviour
    {
        protected override void Start() => Engine.Scenes.LoadScene("Game");
    }

    [Fact]
    public void AMissingSceneAskedForByTheGameIsShownAndTheCurrentSceneStays()
    {
        var engine = NewEngine(EmptyContent());
        engine.Scenes.RegisterCodeScene("Home", e => e.CreateObject("Menu").AddComponent<GoToGame>());
        var session = new GameSession(engine, null);
        session.Open(new HostOptions());
        Assert.Null(session.ErrorLine);
        // The first step runs Start, which asks for the scene; the second leaves room for the load
        // to be tried after that frame.
        session.Step(1f / 60f);
        session.Step(1f / 60f);
        Assert.Contains("Scene 'Game' is missing", session.ErrorLine);
        Assert.Equal("Home", engine.Scenes.ActiveSceneName);
        // The menu object must survive: the current scene may be torn down only once the next one
        // is known to load.
        Assert.NotNull(engine.Find("Menu"));
    }

    [Fact]
    public void ADamagedSceneAskedForByTheGameIsShownOnceAndTheCurrentSceneStays()
    {
        string content = EmptyContent();
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // The JSON stops inside the array, so the file is found but cannot be parsed. That gives
        // "could not be loaded" and not "is missing".
        File.WriteAllText(Path.Combine(content, "scenes", "Game.json"), "{ \"objects\": [ ");
        var engine = NewEngine(content);
        engine.Scenes.RegisterCodeScene("Home", e => e.CreateObject("Menu").AddComponent<GoToGame>());
        var session = new GameSession(engine, null);
        session.Open(new HostOptions());
        session.Step(1f / 60f);
        session.Step(1f / 60f);
        session.Step(1f / 60f);
        Assert.Contains("Scene 'Game' could not be loaded", session.ErrorLine);
        // Single fails on zero entries and on two, so the extra step above shows that the failure
        // is not logged again each frame.
        Assert.Single(engine.Log.Recent, l => l.Contains("Scene 'Game' could not be loaded", StringComparison.Ordinal));
        Assert.Equal("Home", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ACrashInGameCodeIsShownAndTheFramesGoOn()
    {
        var engine = NewEngine(EmptyContent());
        engine.Scenes.RegisterCodeScene("Home", e => e.CreateObject("T").AddComponent<Thrower>());
        var session = new GameSession(engine, null);
        session.Open(new HostOptions());
        session.Step(1f / 60f);
        session.Step(1f / 60f);
        // Both steps count although Update threw in each of them, so an exception in a behaviour
        // does not end the run.
        Assert.Equal(2, session.Frames);
        Assert.Contains("InvalidOperationException", session.ErrorLine);
        // Each line break in the exception's message has become a space.
        Assert.Contains("boom second line third", session.ErrorLine);
        Assert.Equal("error", ReportCollectors.Collect(session).Outcome);
    }

    [Fact]
    public void APlayerMadeDuringAFrameReadsTheKeysFromItsFirstStep()
    {
        var engine = NewEngine(EmptyContent());
        LateSpawner? spawner = null;
        engine.Scenes.RegisterCodeScene("Home", e => spawner = e.CreateObject("Builder").AddComponent<LateSpawner>());
        var session = new GameSession(engine, null);
        session.Open(new HostOptions());
        // Several steps are run because a player created during one frame may get its first update
        // in a later one.
        for (int i = 0; i < 4; i++)
        {
            session.Step(1f / 60f);
        }
        // The value is a nullable bool and Assert.False also fails on null, so a player that never
        // updated does not pass.
        Assert.False(spawner!.Spawned!.SeenAtFirstUpdate);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    public void OnScreenControlsFollowTheOptionAndSoDoesThePlayersIsMobile(bool onScreen, float scale)
    {
        var engine = NewEngine(EmptyContent());
        var touch = engine.CreateObject("TouchControls");
        var button = engine.CreateObject("Jump", touch.Transform);
        button.Transform.Position = new Vector3(500f, -250f, 0f);
        button.AddComponent<UIButton>();
        touch.AddComponent<TouchControls>();
        var playerObject = engine.CreateObject("Hero");
        playerObject.Tag = "Player";
        var player = playerObject.AddComponent<MobileFlag>();
        // Has the same component but not the "Player" tag, so Apply must leave its isMobile false
        // even when the controls are on.
        var bystander = engine.CreateObject("Other").AddComponent<MobileFlag>();
        // Set to the opposite of the expected value, so the test passes only if Apply really
        // changes it.
        player.isMobile = !onScreen;
        OnScreenControls.Apply(engine, onScreen, scale);
        Assert.Equal(onScreen, touch.ActiveSelf);
        Assert.Equal(onScreen, player.isMobile);
        Assert.False(bystander.isMobile);
        Assert.Equal(new Vector3(scale, scale, 1f), button.Transform.LocalScale);
        // Grown from its corner: the edges nearest the corner keep their designed margins (90 and 60 units).
        var (min, max) = button.GetComponent<UIButton>()!.Rect;
        // The button is 100 units square around (500, -250), so its right edge is 550 and its
        // bottom edge -300. At scale 1.5 both must stay put while the width becomes 150, which
        // moves the centre to (475, -225); scaling about the centre would give a right edge of
        // 575.
        Assert.Equal(550f, max.X, 3);
        Assert.Equal(-300f, min.Y, 3);
        Assert.Equal(100f * scale, max.X - min.X, 3);
    }
}
