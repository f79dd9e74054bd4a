/*
 * Checks how scenes are loaded, from a file or from a registered builder, and what passes from one
 * scene to the next. LoadSceneNow switches at once, while LoadScene only leaves a request that is
 * carried out at the end of the frame, so tests of requests need a runner step before they look at
 * the result. The constructor writes two scenes that many tests share: Home, whose Audio object
 * survives a change, and Game, with a single Level object. Results are read from the engine's root
 * objects, the active scene name and the log. The private behaviours further down make requests or
 * objects at chosen moments of an object's life.
 */
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Scene files: built by name at the end of the frame, with references across the scene, survivors kept.</summary>
public sealed class SceneLoaderTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public SceneLoaderTests()
    {
        _fx.Scene("Home", """
            { "objects": [
                { "name": "Audio", "survivesSceneChange": true, "components": [ { "type": "TplTarget", "Value": 1 } ] },
                { "name": "Menu", "components": [ { "type": "TplTarget", "Value": 2 } ] }
            ] }
            """);
        _fx.Scene("Game", """
            { "objects": [ { "name": "Level", "components": [ { "type": "TplTarget", "Value": 3 } ] } ] }
            """);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>Counts its physics steps per frame.</summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Loads a scene with one counter and returns how many physics steps fell into each frame.
    /// Steps only grows, so the difference before and after a frame is that frame's share; loading
    /// the scene here makes the count start with the scene.
    /// </summary>
    private static List<int> StepsPerFrame(Engine engine, int frames)
    {
        engine.Scenes.RegisterCodeScene("Counted", static e => e.CreateObject("Counter").AddComponent<StepCounter>());
        engine.Scenes.LoadSceneNow("Counted");
        var counter = engine.FindComponent<StepCounter>()!;
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = counter.Steps;
            engine.Frame(1f / 60f);
            seen.Add(counter.Steps - before);
        }
        return seen;
    }

    /// <summary>A level's physics steps fall on the same frames whether the game has just started or ran a while before it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void PhysicsStepsOfANewSceneDoNotDependOnTheFramesBeforeIt(int framesBefore)
    {
        // Frames and physics steps have their own lengths, so unused time can be left over after a
        // frame. If it carried over into the new scene, the two lists would differ; different
        // counts of earlier frames leave different remainders.
        var fresh = StepsPerFrame(_fx.NewEngine(), 12);
        var used = _fx.NewEngine();
        used.Scenes.LoadSceneNow("Home");
        for (int i = 0; i < framesBefore; i++)
        {
            used.Frame(1f / 60f);
        }
        Assert.Equal(fresh, StepsPerFrame(used, 12));
    }

    /// <summary>
    /// Keeps the engine's order of roots, so comparisons with it also check that survivors come
    /// before the objects of the new scene.
    /// </summary>
    private static string[] Names(Engine e) => e.Roots().Select(o => o.Name).ToArray();

    /// <summary>
    /// Covers both halves of a deferred load: the scene has changed once the frame is over, yet
    /// while the frame ran the old one was still active.
    /// </summary>
    [Fact]
    public void ALoadRequestedDuringAFrameHappensAtItsEnd()
    {
        var engine = _fx.NewEngine();
        Assert.True(engine.Scenes.LoadSceneNow("Home"));
        var runner = new HeadlessRunner(engine);
        // Added before the frame, so its Update runs in that frame and makes the request.
        var changer = engine.Find("Menu")!.AddComponent<SceneChanger>();
        changer.Target = "Game";
        runner.Step();
        Assert.Equal("Game", engine.Scenes.ActiveSceneName);
        // The request was made during the frame; everything of that frame still ran in the old scene.
        Assert.Equal("Home", changer.SceneDuringUpdate);
        Assert.Equal(new[] { "Audio", "Level" }, Names(engine));
        Assert.False(engine.Scenes.IsLoadPending);
    }

    /// <summary>
    /// Surviving is not the same as being unique. Going back to Home builds its Audio object again
    /// beside the one that was kept, so the roots are Audio, Audio, Menu with the old object first.
    /// </summary>
    [Fact]
    public void ObjectsMarkedToSurviveStayAndTheRestIsDestroyed()
    {
        var engine = _fx.NewEngine();
        engine.Scenes.LoadSceneNow("Home");
        var audio = engine.Find("Audio")!;
        var menu = engine.Find("Menu")!;
        engine.Scenes.LoadSceneNow("Game");
        Assert.False(audio.IsDestroyed);
        Assert.True(menu.IsDestroyed);
        engine.Scenes.LoadSceneNow("Home");
        // The scene is rebuilt from scratch; the survivor's new copy is the game's business.
        Assert.Equal(new[] { "Audio", "Audio", "Menu" }, Names(engine));
        Assert.Same(audio, engine.Roots().First());
    }

    /// <summary>
    /// The mark counts only on a root. Marked carries it but hangs under Drop, so it is destroyed
    /// with its parent, while Kid has no mark and lives on through Keep.
    /// </summary>
    [Fact]
    public void OnlyRootObjectsSurviveAndTheyKeepTheirChildren()
    {
        _fx.Scene("Nest", """
            { "objects": [
                { "name": "Keep", "survivesSceneChange": true, "children": [ { "name": "Kid" } ] },
                { "name": "Drop", "children": [ { "name": "Marked", "survivesSceneChange": true } ] }
            ] }
            """);
        var engine = _fx.NewEngine();
        engine.Scenes.LoadSceneNow("Nest");
        var marked = engine.Find("Drop/Marked")!;
        engine.Scenes.LoadSceneNow("Game");
        Assert.NotNull(engine.Find("Keep/Kid"));
        Assert.True(marked.IsDestroyed);
    }

    /// <summary>
    /// The template's code adds a TplTarget with the value 1, and the scene entry lists the same
    /// type with 8. The entry must change the existing component and not add a second one, so
    /// exactly one is left, with the value 8.
    /// </summary>
    [Fact]
    public void ASceneObjectCanBeBuiltOnATemplateMadeByCode()
    {
        _fx.Scene("Coded", """{ "objects": [ { "template": "Hub", "components": [ { "type": "TplTarget", "Value": 8 } ] } ] }""");
        var engine = _fx.NewEngine();
        engine.Resources.Register("Hub", MarblePeakRun.Platform.Content.Template.FromCode("Hub", o => o.AddComponent<TplTarget>().Value = 1));
        engine.Scenes.LoadSceneNow("Coded");
        var hub = Assert.Single(engine.Roots());
        Assert.Equal("Hub", hub.Name);
        Assert.Equal(8, Assert.Single(hub.GetComponents<TplTarget>()).Value);
    }

    /// <summary>
    /// The count is taken after the first load, so the frame may add exactly one: the earlier
    /// request is replaced, not carried out first.
    /// </summary>
    [Fact]
    public void TwoRequestsInOneFrameTheLastWins()
    {
        var engine = _fx.NewEngine();
        engine.Scenes.LoadSceneNow("Game");
        int loads = engine.Scenes.LoadCount;
        engine.Scenes.LoadScene("Game");
        engine.Scenes.LoadScene("Home");
        new HeadlessRunner(engine).Step();
        Assert.Equal("Home", engine.Scenes.ActiveSceneName);
        Assert.Equal(loads + 1, engine.Scenes.LoadCount);
        Assert.Contains("Menu", Names(engine));
        Assert.DoesNotContain("Level", Names(engine));
    }

    /// <summary>
    /// Start may rely on every object of the scene having been through Awake. Awake goes parent,
    /// child, next root (a, a1, b) when the scene is built at the end of the first frame, and Start
    /// follows in the same order in the next one.
    /// </summary>
    [Fact]
    public void AllCreationStepsOfTheNewSceneRunBeforeAnyStart()
    {
        _fx.Scene("Order", """
            { "objects": [
                { "components": [ { "type": "OrderProbe", "Label": "a" } ],
                  "children": [ { "components": [ { "type": "OrderProbe", "Label": "a1" } ] } ] },
                { "components": [ { "type": "OrderProbe", "Label": "b" } ] }
            ] }
            """);
        var calls = new List<string>();
        // The list is static and would outlive the test, so the finally block has to clear it even
        // when an assertion fails.
        OrderProbe.Calls = calls;
        try
        {
            var engine = _fx.NewEngine();
            engine.Scenes.LoadScene("Order");
            new HeadlessRunner(engine).Step();
            Assert.Equal(new[] { "a.Awake", "a1.Awake", "b.Awake" }, calls);
            new HeadlessRunner(engine).Step();
            Assert.Equal(new[] { "a.Awake", "a1.Awake", "b.Awake", "a.Start", "a1.Start", "b.Start" }, calls);
        }
        finally
        {
            OrderProbe.Calls = null;
        }
    }

    [Fact]
    public void FieldsReferToOtherObjectsComponentsTemplatesSpritesAndClipsOfTheScene()
    {
        _fx.TilesAtlas();
        _fx.Wav("soundCoin");
        _fx.Template("Coin", """{ "name": "Coin" }""");
        // A leading slash means an object of this scene, a plain name a resource: Other is "/Late"
        // in one component and the template "Coin" in the next. The field's type decides what a
        // scene path yields, so paths into Ui give an object, a Transform or a component. Hub
        // comes first on purpose, as its targets are defined further down.
        _fx.Scene("Refs", """
            { "objects": [
                { "name": "Hub", "components": [
                    { "type": "TplReader", "Target": "/Ui/Panel", "Other": "/Late" },
                    { "type": "TplAllKinds", "Self": "/Ui", "Finger": "/Ui/Panel", "ChildTarget": "/Ui/Panel",
                      "Other": "Coin", "Sprite": "tiles#brick", "Clip": "soundCoin" } ] },
                { "name": "Ui", "children": [ { "name": "Panel", "components": [ { "type": "TplTarget", "Value": 5 } ] } ] },
                { "name": "Late" }
            ] }
            """);
        var engine = _fx.NewEngine();
        Assert.True(engine.Scenes.LoadSceneNow("Refs"));
        var hub = engine.Find("Hub")!;
        var reader = hub.GetComponent<TplReader>()!;
        // References to objects made later in the file are already set in the creation step.
        Assert.Equal(5, reader.SeenValue);
        Assert.Equal("Late", reader.SeenOtherName);
        var all = hub.GetComponent<TplAllKinds>()!;
        Assert.Same(engine.Find("Ui"), all.Self);
        Assert.Same(engine.Find("Ui/Panel")!.Transform, all.Finger);
        Assert.Equal(5, all.ChildTarget?.Value);
        Assert.Equal("Coin", all.Other?.Name);
        Assert.Equal("tiles#brick", all.Sprite?.Name);
        Assert.Equal("soundCoin", all.Clip?.Name);
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// The scene entry is laid over the template: 9 replaces the component's 1 and the position is
    /// added, while the name, which the entry leaves out, comes from the template.
    /// </summary>
    [Fact]
    public void SceneObjectsCanBeBuiltOnTemplates()
    {
        _fx.Template("MainCamera", """{ "name": "MainCamera", "tag": "MainCamera", "components": [ { "type": "TplTarget", "Value": 1 } ] }""");
        _fx.Scene("Cam", """{ "objects": [ { "template": "MainCamera", "position": [3, 4], "components": [ { "type": "TplTarget", "Value": 9 } ] } ] }""");
        var engine = _fx.NewEngine();
        engine.Scenes.LoadSceneNow("Cam");
        var cam = Assert.Single(engine.Roots());
        Assert.Equal("MainCamera", cam.Name);
        Assert.Equal(9, cam.GetComponent<TplTarget>()!.Value);
        Assert.Equal(3f, cam.Transform.Position.X);
    }

    /// <summary>
    /// Each row is a scene name, the file's text and a fragment of the expected line; an empty text
    /// means that no file is written. An object is reported by its name, as 'X', or by its
    /// position, as 'objects[0]', when it has none. The last row escapes half of a surrogate pair,
    /// which is well-formed JSON but not a character.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { "Nowhere", "", "Scene not found: Nowhere" },
        { "../Home", "", "leaves the content folder" },
        { "Broken", "{ \"objects\": [ ", "scenes/Broken.json: not valid JSON" },
        { "Broken", "{ \"objects\": [ { \"components\": [ { \"type\": \"TplTarget\", \"Vaule\": 1 } ] } ] }", "scenes/Broken.json: object 'objects[0]': component TplTarget has no field 'Vaule'" },
        { "Broken", "{ \"objects\": [ { \"name\": \"X\", \"layer\": \"Ghosts\" } ] }", "object 'X': layer" },
        { "Broken", "{ \"things\": [] }", "unknown key 'things'" },
        { "Broken", "{ \"objects\": [], \"objects\": [] }", "given twice" },
        { "Broken", "[]", "a scene is an object" },
        { "Broken", "{ \"objects\": [ { \"name\": \"\\uD800\" } ] }", "not valid text" },
    };

    /// <summary>
    /// A failed load must be harmless: the file has to be read and checked before the running scene
    /// is torn down, or Level would be gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void AMissingOrDamagedSceneIsOneLogLineAndTheCurrentSceneStays(string name, string json, string message)
    {
        if (json.Length > 0)
        {
            _fx.Scene(name, json);
        }
        var engine = _fx.NewEngine();
        engine.Scenes.LoadSceneNow("Game");
        var runner = new HeadlessRunner(engine);
        engine.Scenes.LoadScene(name);
        runner.Step();
        // The second frame shows that a failed request is dropped; a retry would log another line.
        runner.Step();
        var line = Assert.Single(engine.Log.Recent);
        Assert.Contains(message, line);
        Assert.Equal("Game", engine.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Level" }, Names(engine));
        Assert.False(engine.Scenes.IsLoadPending);
    }

    /// <summary>
    /// The file for Game would give Level, so finding only Coded shows that the builder was used.
    /// What it made before throwing stays, and the exception ends in the log instead of stopping
    /// the frame.
    /// </summary>
    [Fact]
    public void ASceneNamedByCodeWinsOverTheFileAndAThrowingBuilderDoesNotStopTheFrame()
    {
        var engine = _fx.NewEngine();
        engine.Scenes.RegisterCodeScene("Game", e =>
        {
            e.CreateObject("Coded");
            throw new InvalidOperationException("builder fault");
        });
        engine.Scenes.LoadScene("Game");
        new HeadlessRunner(engine).Step();
        Assert.Equal(new[] { "Coded" }, Names(engine));
        Assert.Contains(engine.Log.Recent, l => l.Contains("builder fault"));
    }

    /// <summary>
    /// A request made while the new scene is being built is kept, unlike one from a scene being
    /// torn down. It waits for the next frame, so Splash is active first and loads do not nest.
    /// </summary>
    [Fact]
    public void ARequestMadeInACreationStepOfTheNewSceneLoadsAtTheEndOfTheNextFrame()
    {
        var engine = _fx.NewEngine();
        // The fields are set on the instance before it is added, since Awake already reads them.
        engine.Scenes.RegisterCodeScene("Splash", e => e.CreateObject("Splash").AddComponent(new SceneChanger { Target = "Home", InAwake = true }));
        engine.Scenes.LoadSceneNow("Splash");
        Assert.True(engine.Scenes.IsLoadPending);
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);
        new HeadlessRunner(engine).Step();
        Assert.Equal("Home", engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Enemy creates Debris from its OnDestroy, after the teardown has begun. Destroying only the
    /// roots listed beforehand would carry Debris into Game.
    /// </summary>
    [Fact]
    public void ObjectsTheOldSceneMakesWhileItIsTornDownGoWithIt()
    {
        var engine = _fx.NewEngine();
        engine.Scenes.RegisterCodeScene("Old", e => e.CreateObject("Enemy").AddComponent<LeavesDebris>());
        engine.Scenes.LoadSceneNow("Old");
        engine.Scenes.LoadSceneNow("Game");
        Assert.Equal(new[] { "Level" }, Names(engine));
    }

    /// <summary>
    /// Game is requested first, and carrying that out destroys Old, whose OnDestroy then asks for
    /// Home. Being later, that request would win under the usual rule, so it has to be dropped. The
    /// second step shows that it is not merely delayed.
    /// </summary>
    [Fact]
    public void ARequestFromTheOldSceneWhileItIsTornDownIsDropped()
    {
        var engine = _fx.NewEngine();
        engine.Scenes.RegisterCodeScene("Old", e => e.CreateObject("Old").AddComponent(new SceneChanger { Target = "Home", OnDestroyToo = true }));
        engine.Scenes.LoadSceneNow("Old");
        engine.Scenes.LoadScene("Game");
        var runner = new HeadlessRunner(engine);
        runner.Step();
        Assert.Equal("Game", engine.Scenes.ActiveSceneName);
        runner.Step();
        Assert.Equal("Game", engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Uses the engine's default content folder instead of the fixture's. Where that has no scenes
    /// folder the test returns early, so a pass there says nothing about the content.
    /// </summary>
    [Fact]
    public void TheRealScenesAndTemplatesOfTheGameLoadWithoutProblems()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        if (!Directory.Exists(Path.Combine(engine.Resources.ContentRoot, "scenes")))
        {
            return;
        }
        Assert.Empty(new ContentValidator(engine.Resources).ValidateAllContent());
    }

    /// <summary>Spawns an object when it is destroyed, as an enemy leaving a coin might.</summary>
    private sealed class LeavesDebris : Behaviour
    {
        protected override void OnDestroy() => Engine.CreateObject("Debris").AddComponent<TplTarget>();
    }

    /// <summary>Asks for a scene change from its per-frame step (or creation step, or teardown).</summary>
    private sealed class SceneChanger : Behaviour
    {
        /// <summary>
        /// Read at the moment of the request, so a test may set it after adding the component, as
        /// long as Awake does not need it.
        /// </summary>
        public string Target = "";

        public bool InAwake;

        /// <summary>
        /// Despite its name, this moves the request to the teardown alone, because Update makes
        /// none while it is set.
        /// </summary>
        public bool OnDestroyToo;

        /// <summary>
        /// Filled right after the request, so it shows whether LoadScene changed the active scene
        /// on the spot. It stays null if Update made no request.
        /// </summary>
        public string? SceneDuringUpdate;

        protected override void Awake()
        {
            if (InAwake)
            {
                Engine.Scenes.LoadScene(Target);
            }
        }

        protected override void Update()
        {
            // With either flag set the request belongs to Awake or OnDestroy. A second one from
            // here would hide whether that one was kept or dropped.
            if (!InAwake && !OnDestroyToo)
            {
                Engine.Scenes.LoadScene(Target);
                SceneDuringUpdate = Engine.Scenes.ActiveSceneName;
            }
        }

        protected override void OnDestroy()
        {
            if (OnDestroyToo)
            {
                Engine.Scenes.LoadScene(Target);
            }
        }
    }
}
