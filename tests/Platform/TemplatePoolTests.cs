/*
 * Checks that a used template copy handed out again by engine.Pool behaves like a fresh one: same
 * field values, same engine steps, last place in the engine's lists, and no timers or contact ends
 * from an earlier life. The usual path is to build a template in code, spawn a copy, change or age
 * it, destroy it, step a frame so that it returns to the pool, then spawn again and compare. Small
 * Behaviour classes write to a Journal shared with the test, and the frame numbers in many of its
 * lines serve as the clock.
 */
using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Pooled template copies: put back to their built state, with the same creation and removal steps as a fresh copy.</summary>
public class TemplatePoolTests
{
    /// <summary>What the scripts of one test did, in order.</summary>
    private sealed class Journal
    {
        /// <summary>
        /// The list sits behind this class, so a recording component only refers to it and has no
        /// collection field of its own. Hoarder shows that a component owning a list keeps its
        /// template out of the pool.
        /// </summary>
        public List<string> Lines { get; } = new();
    }

    /// <summary>Writes each engine step it gets, and changes its own fields while in play.</summary>
    private sealed class Recorder : Behaviour
    {
        public Journal? Journal;
        public string Label = "";
        /// <summary>
        /// Starts away from zero, like _private, so a reset that merely cleared the fields would
        /// fail the checks for 7 and 1.5.
        /// </summary>
        public int Counter = 7;
        private float _private = 1.5f;

        public float Private => _private;

        protected override void Awake() => Write("Awake");

        protected override void OnEnable() => Write("OnEnable");

        protected override void Start() => Write("Start");

        protected override void Update()
        {
            Counter++;
            _private += 1f;
        }

        protected override void OnDisable() => Write("OnDisable");

        protected override void OnDestroy() => Write("OnDestroy");

        /// <summary>
        /// The number after @ is the frame count when the step ran, so the lines show timing as
        /// well as order. Without a journal nothing is written.
        /// </summary>
        private void Write(string step) => Journal?.Lines.Add($"{Label}.{step}@{Engine.Time.FrameCount}");
    }

    /// <summary>Says something once its wait is over, and removes its object after a short life.</summary>
    private sealed class Timed : Behaviour
    {
        public Journal? Journal;
        /// <summary>
        /// Read in Awake, so a template has to set it while building; a change after the spawn has
        /// no effect on the call already scheduled.
        /// </summary>
        public float Life = 0.2f;

        protected override void Awake()
        {
            // Due after the default Life has ended the object, so with Life at 0.2 this line must
            // never be written. It appears only if Life exceeds one second, or if a call outlives
            // its owner.
            RunRoutine(DelayedCall<Timed>.After(1f, this, static t => t.Journal!.Lines.Add("late@" + t.Engine.Time.FrameCount)));
            RunRoutine(DelayedCall<Timed>.After(Life, this, static t => t.Engine.Destroy(t.GameObject)));
        }
    }

    /// <summary>Asks for a delayed call and runs a routine that waits, both due one second after its creation.</summary>
    private sealed class Dialler : Behaviour
    {
        public Journal? Journal;

        protected override void Awake()
        {
            // Scheduled before the routine below, and the test expects the two lines in this order
            // when both come due in the same frame.
            RunRoutine(DelayedCall<Dialler>.After(1f, this, static c => c.Journal!.Lines.Add("call@" + c.Engine.Time.FrameCount)));
            StartRoutine(WaitThenWrite());
        }

        private System.Collections.IEnumerator WaitThenWrite()
        {
            yield return new WaitForSeconds(1f);
            Journal!.Lines.Add("routine@" + Engine.Time.FrameCount);
        }
    }

    /// <summary>Owns a list it fills: its state cannot be put back, so its template is not pooled.</summary>
    private sealed class Hoarder : Behaviour
    {
        /// <summary>
        /// Even a private, readonly list counts: the pool keeps no copy of an object holding this
        /// component.
        /// </summary>
        private readonly List<int> _seen = new();

        protected override void Update() => _seen.Add(Engine.Time.FrameCount);
    }

    private static (Engine Engine, HeadlessRunner Runner) Setup()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        // Each step advances 0.1 s and the first one is frame 1, so frame n stands at n / 10
        // seconds and a one-second wait takes ten steps.
        return (engine, new HeadlessRunner(engine, 0.1f));
    }

    /// <summary>
    /// Builds a root and one child, each with a Recorder, so tests can check both values and parent
    /// and child order. Journal and Label are set after AddComponent yet already show in the Awake
    /// line, because Awake runs when a copy is spawned and not while the template is built.
    /// </summary>
    private static Template Effect(Journal journal) => Template.FromCode("Effect", o =>
    {
        o.Layer = 3;
        o.AddComponent<SpriteRenderer>().SortingOrder = 30;
        o.AddComponent<Recorder>().Journal = journal;
        o.GetComponent<Recorder>()!.Label = "root";
        var child = o.Engine.CreateObject("Piece", o.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0f);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = "piece";
    });

    /// <summary>
    /// Finds the copy in play by name among active root objects. Single throws on none or several,
    /// so a test may have just one such copy active when it calls this.
    /// </summary>
    private static SceneObject Live(Engine engine, string name) =>
        engine.Objects.Single(o => o.Name == name && o.Transform.Parent == null && o.ActiveInHierarchy);

    [Fact]
    public void AReusedCopyIsTheSameObjectPutBackToItsBuiltState()
    {
        var (engine, runner) = Setup();
        var template = Effect(new Journal());
        engine.Pool.Spawn(template, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        var first = Live(engine, "Effect");
        runner.Step(3);
        // Everything a copy's life may change.
        var piece = first.Transform.GetChild(0).GameObject;
        piece.Transform.LocalPosition = new Vector3(9f, 9f, 0f);
        piece.SetActive(false);
        piece.Name = "Moved";
        first.Layer = 5;
        first.Tag = "Finish";
        var sprite = first.GetComponent<SpriteRenderer>()!;
        sprite.Color = new Color(1f, 0f, 0f, 0.5f);
        sprite.SortingOrder = 2;
        sprite.FlipX = true;
        first.GetComponent<Recorder>()!.Enabled = false;
        // Proves that Update ran and moved the counter off its built value; otherwise the later
        // check for 7 would pass without any reset.
        Assert.NotEqual(7, piece.GetComponent<Recorder>()!.Counter);
        engine.Destroy(first);
        // Destroy is only a request until the frame is stepped. After it the copy is switched off
        // and waiting in the pool, not destroyed.
        runner.Step();
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, engine.Pool.Available(template));

        engine.Pool.Spawn(template, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        var again = Live(engine, "Effect");
        Assert.Same(first, again);
        Assert.Equal(0, engine.Pool.Available(template));
        Assert.Equal(new Vector3(4f, 0f, 0f), again.Transform.Position);
        Assert.Equal(3, again.Layer);
        Assert.Equal("Untagged", again.Tag);
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(30, sprite.SortingOrder);
        Assert.False(sprite.FlipX);
        Assert.True(again.GetComponent<Recorder>()!.Enabled);
        Assert.Equal("Piece", piece.Name);
        Assert.True(piece.ActiveInHierarchy);
        // The child's local offset is back at (0.5, 0.25), so with the root at (4, 0) it stands at
        // (4.5, 0.25) and not at the (9, 9) offset set above.
        Assert.Equal(new Vector3(4.5f, 0.25f, 0f), piece.Transform.Position);
        var recorder = piece.GetComponent<Recorder>()!;
        Assert.Equal(7, recorder.Counter);
        Assert.Equal(1.5f, recorder.Private);
    }

    [Fact]
    public void ReusedInterfaceWidgetsComeBackWithTheLookAndBindingsTheyWereBuiltWith()
    {
        var (engine, runner) = Setup();
        var target = engine.CreateObject("Target");
        var template = Template.FromCode("Panel", o =>
        {
            var image = o.AddComponent<UIImage>();
            image.Size = new Vector2(300f, 120f);
            image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            var text = o.AddComponent<UIText>();
            text.Text = "built";
            text.FontSize = 20;
            text.Alignment = TextAlignment.Left;
            var button = o.AddComponent<UIButton>();
            button.Target = target;
            button.OnClick = "Some.Click";
            button.Shortcut = MarblePeakRun.Platform.Input.Key.Enter;
        });
        // Puts the compared properties into one string, including ones the builder leaves at their
        // defaults, such as Shadow and OnPress. The target is compared by name and the pad
        // shortcuts by count only, so a new widget property must be added here to be covered.
        string Look(SceneObject o)
        {
            var i = o.GetComponent<UIImage>()!;
            var t = o.GetComponent<UIText>()!;
            var b = o.GetComponent<UIButton>()!;
            return $"{i.Size} {i.Color} {i.Sprite} {i.PreserveAspect} {i.BlocksPointer} | {t.Text} {t.FontSize} {t.Color} {t.Alignment} {t.Shadow} {t.Size} | " +
                $"{b.Target?.Name} {b.OnClick} {b.OnPress} {b.OnRelease} {b.Interactable} {b.Shortcut} {b.PadShortcuts.Length} {b.IsPressed}";
        }

        var first = engine.Pool.SpawnHeld(template, Vector3.Zero, Quaternion.Identity);
        string built = Look(first);
        runner.Step();
        var image = first.GetComponent<UIImage>()!;
        image.Size = new Vector2(1f, 1f);
        image.Color = Color.White;
        image.PreserveAspect = true;
        image.BlocksPointer = true;
        var text = first.GetComponent<UIText>()!;
        text.Text = "changed";
        text.FontSize = 50;
        text.Alignment = TextAlignment.Right;
        text.Shadow = false;
        var button = first.GetComponent<UIButton>()!;
        button.Target = null;
        button.OnClick = string.Empty;
        button.OnPress = "Other.Press";
        button.Interactable = false;
        button.PadShortcuts = [MarblePeakRun.Platform.Input.Key.PadSouth];
        // Guards the final comparison: if the changes did not show in the string, an equal string
        // afterwards would prove nothing.
        Assert.NotEqual(built, Look(first));
        engine.Destroy(first);
        runner.Step();

        var again = engine.Pool.SpawnHeld(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(built, Look(again));
    }

    /// <summary>
    /// Records two lives of one template and compares them line by line. Both have the same rhythm
    /// of spawn, two frames, destroy and one frame, so only the frame numbers may differ.
    /// </summary>
    [Fact]
    public void AReusedCopyGetsTheSameStepsInTheSameOrderAsAFreshOne()
    {
        var (engine, runner) = Setup();
        var journal = new Journal();
        var template = Effect(journal);
        runner.Step();
        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        runner.Step(2);
        engine.Destroy(Live(engine, "Effect"));
        runner.Step();
        var fresh = journal.Lines.ToArray();
        journal.Lines.Clear();

        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        runner.Step(2);
        engine.Destroy(Live(engine, "Effect"));
        runner.Step();

        // Creation and switch-on per component in creation order at once, Start on the next frame,
        // switch-off and removal children first at the end of the frame it was destroyed in.
        Assert.Equal(new[]
        {
            "root.Awake@1", "root.OnEnable@1", "piece.Awake@1", "piece.OnEnable@1", "root.Start@2", "piece.Start@2",
            "piece.OnDisable@4", "piece.OnDestroy@4", "root.OnDisable@4", "root.OnDestroy@4",
        }, fresh);
        Assert.Equal(fresh.Select(l => l.Replace("@4", "@7").Replace("@2", "@5").Replace("@1", "@4")), journal.Lines);
    }

    /// <summary>
    /// The first life ends after 0.2 s with its one-second call still pending, and the copy is
    /// taken again at once. Twenty more steps lead to 2.4 s, past the due times of both lives (1.0
    /// s and about 1.3 s), and the journal must still be empty.
    /// </summary>
    [Fact]
    public void ARoutineOfAnEarlierLifeNeverRunsInTheNextOne()
    {
        var (engine, runner) = Setup();
        var journal = new Journal();
        var template = Template.FromCode("Timed", o => o.AddComponent<Timed>().Journal = journal);
        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        runner.Step(3);
        Assert.Equal(1, engine.Pool.Available(template));
        // Taken again in the frame after it went back, before the routines of that frame ran.
        runner.BeforeFrame = f => engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        runner.Step();
        runner.BeforeFrame = null;
        runner.Step(20);
        // Only the last life's one-second call came due (each life ended itself after 0.2 s).
        Assert.Empty(journal.Lines);
        var keeper = Template.FromCode("Keeper", o =>
        {
            var t = o.AddComponent<Timed>();
            t.Journal = journal;
            // Long enough for the one-second call to come due, which shows that the empty journal
            // above was not caused by calls that never run.
            t.Life = 5f;
        });
        engine.Pool.Spawn(keeper, Vector3.Zero, Quaternion.Identity);
        // Spawned at 2.4 s: due at 3.4 s.
        runner.Step(12);
        Assert.Equal(new[] { "late@34" }, journal.Lines);
    }

    /// <summary>
    /// Covers what short lives cannot: here the second life is still in play when the first life's
    /// calls would be due, so a leftover call would find a live object and write its line.
    /// </summary>
    [Fact]
    public void TimedCallsOfAnEarlierLifeNeverFireInALongerNextOne()
    {
        var (engine, runner) = Setup();
        var journal = new Journal();
        var template = Template.FromCode("Caller", o => o.AddComponent<Dialler>().Journal = journal);
        var first = engine.Pool.SpawnHeld(template, Vector3.Zero, Quaternion.Identity);
        runner.Step(3);
        // Retired well before its calls are due ...
        engine.Destroy(first);
        runner.Step();
        Assert.Equal(1, engine.Pool.Available(template));
        // ... and taken again in the next frame, before the routines of that frame ran.
        SceneObject? second = null;
        // The ??= keeps the first result, so the callback spawns only one copy even if it runs
        // more than once.
        runner.BeforeFrame = f => second ??= engine.Pool.SpawnHeld(template, Vector3.Zero, Quaternion.Identity);
        runner.Step();
        runner.BeforeFrame = null;
        Assert.Same(first, second);
        // The second life outlasts the first life's due time by far; only its own calls come due.
        runner.Step(30);
        // The second life begins at 0.4 s, so its calls are due at 1.4 s, frame 14. Calls left
        // from the first life, begun at 0 s, would have added lines at about frame 10.
        Assert.Equal(new[] { "call@14", "routine@14" }, journal.Lines);
    }

    [Fact]
    public void ACopyMissingAPartOrOwningACollectionIsDestroyedNotReused()
    {
        var (engine, runner) = Setup();
        var template = Effect(new Journal());
        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var first = Live(engine, "Effect");
        runner.Step();
        // With its child gone the copy no longer matches its template, so destroying it later is
        // final and the next spawn has to build another object.
        engine.Destroy(first.Transform.GetChild(0).GameObject);
        runner.Step();
        engine.Destroy(first);
        runner.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, engine.Pool.Available(template));
        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, Live(engine, "Effect"));

        var hoarding = Template.FromCode("Hoard", o => o.AddComponent<Hoarder>());
        // Reserving has no effect for a template that cannot be pooled: the count stays at 0, and
        // spawning still works.
        engine.Pool.Reserve(hoarding, 2);
        Assert.Equal(0, engine.Pool.Available(hoarding));
        engine.Pool.Spawn(hoarding, Vector3.Zero, Quaternion.Identity);
        var hoard = Live(engine, "Hoard");
        runner.Step();
        engine.Destroy(hoard);
        runner.Step();
        Assert.True(hoard.IsDestroyed);
    }

    /// <summary>
    /// Follows reserved copies from waiting to the end of their scene. Waiting copies run no Awake
    /// and are not active, so the journal stays empty until one is spawned.
    /// </summary>
    [Fact]
    public void ReservedCopiesWaitWithoutStepsAndGoWithTheScene()
    {
        var (engine, runner) = Setup();
        engine.Scenes.RegisterCodeScene("One", static _ => { });
        engine.Scenes.LoadSceneNow("One");
        var journal = new Journal();
        var template = Effect(journal);
        engine.Pool.Reserve(template, 3);
        runner.Step(2);
        Assert.Equal(3, engine.Pool.Available(template));
        Assert.Empty(journal.Lines);
        Assert.DoesNotContain(engine.Objects, o => o.ActiveInHierarchy);

        // The object that spawned a copy goes first: the copy lives on and returns by itself.
        var spawner = engine.CreateObject("Spawner");
        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var copy = Live(engine, "Effect");
        engine.Destroy(spawner);
        runner.Step(2);
        Assert.True(copy.ActiveInHierarchy);
        engine.Destroy(copy);
        runner.Step();
        // One of the three was taken and has come back, so the count is 3 again and no extra copy
        // was made.
        Assert.Equal(3, engine.Pool.Available(template));

        // Another scene: the waiting copies are destroyed with the old one and none is handed out again.
        engine.Scenes.LoadSceneNow("One");
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, engine.Pool.Available(template));
        Assert.Empty(engine.Objects);
        // The pool is empty after the scene change, yet the template stays usable and the spawn
        // yields a live object.
        engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(Live(engine, "Effect").IsDestroyed);
    }

    [Fact]
    public void AReusedColliderIsOrderedAsOneRegisteredWhenItComesBack()
    {
        var (engine, runner) = Setup();
        var shot = Template.FromCode("Shot", o =>
        {
            var box = o.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(0.4f, 0.4f);
        });
        engine.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        var first = Live(engine, "Shot").GetComponent<BoxCollider2D>()!;
        // Changed in play so that the checks at the end show the collider's own settings are
        // restored along with its new serial.
        first.IsTrigger = false;
        first.Size = Vector2.One;
        engine.Destroy(first.GameObject);
        runner.Step();
        // Contacts are ordered by registration: a collider made meanwhile comes before the reused one.
        var wall = engine.CreateObject("Wall").AddComponent<BoxCollider2D>();
        engine.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, Live(engine, "Shot").GetComponent<BoxCollider2D>());
        // The collider object is older than the wall, but it gets a new serial when it comes back.
        // Keeping the old one would put its contacts ahead of the wall's, unlike those of a fresh
        // copy.
        Assert.True(first.PhysicsSerial > wall.PhysicsSerial);
        Assert.True(first.IsTrigger);
        Assert.Equal(new Vector2(0.4f, 0.4f), first.Size);
    }

    /// <summary>Notes its object's name each frame and every contact that ends, by name.</summary>
    private sealed class Caller : Behaviour
    {
        public Journal? Journal;

        protected override void Update() => Journal!.Lines.Add(GameObject.Name);

        protected override void OnTriggerExit2D(Collider2D other) => Journal!.Lines.Add($"{GameObject.Name} left {other.GameObject.Name}");
    }

    /// <summary>
    /// Checks list position through update order, engine.Objects and engine.Rendering.Sprites. A
    /// copy that kept the place from when it was built would update and be listed before objects
    /// made while it waited.
    /// </summary>
    [Fact]
    public void APooledCopyComesBackLastInEveryListAsANewCopyWould()
    {
        var (engine, runner) = Setup();
        var journal = new Journal();
        var spark = Template.FromCode("Spark", o =>
        {
            o.AddComponent<SpriteRenderer>().SortingOrder = 4;
            o.AddComponent<Caller>().Journal = journal;
        });
        engine.Pool.Reserve(spark, 1);
        // Made after the copy waiting in the pool, so before it once the copy is handed out.
        var later = engine.CreateObject("Later");
        later.AddComponent<SpriteRenderer>().SortingOrder = 4;
        later.AddComponent<Caller>().Journal = journal;
        engine.Pool.Spawn(spark, Vector3.Zero, Quaternion.Identity);
        var copy = Live(engine, "Spark");
        runner.Step(2);
        // Two frames with two lines each: Later updates first although the Spark copy was built
        // before it.
        Assert.Equal(["Later", "Spark", "Later", "Spark"], journal.Lines);
        Assert.Same(copy, engine.Objects[^1]);
        Assert.Same(copy.GetComponent<SpriteRenderer>(), engine.Rendering.Sprites[^1]);

        // Back in the pool it is in no list; handed out again, last again.
        engine.Destroy(copy);
        runner.Step();
        Assert.DoesNotContain(copy, engine.Objects);
        Assert.DoesNotContain(copy.GetComponent<SpriteRenderer>()!, engine.Rendering.Sprites);
        // Added while the copy waits, so the copy is last again only if the spawn appends it anew.
        engine.CreateObject("Latest").AddComponent<SpriteRenderer>();
        engine.Pool.Spawn(spark, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, engine.Objects[^1]);
        Assert.Same(copy.GetComponent<SpriteRenderer>(), engine.Rendering.Sprites[^1]);
    }

    /// <summary>
    /// Wall and shot both stand at the origin and overlap, so two frames are enough to start a
    /// contact. Both carry a Caller, so a notice to either side would show up in the journal.
    /// </summary>
    [Fact]
    public void ACopyBackInItsPoolHearsNoEndOfTheContactsItHadAndTheOtherSideDoes()
    {
        var (engine, runner) = Setup();
        var journal = new Journal();
        var shot = Template.FromCode("Shot", o =>
        {
            o.AddComponent<BoxCollider2D>().IsTrigger = true;
            o.AddComponent<Caller>().Journal = journal;
        });
        var wall = engine.CreateObject("Wall");
        wall.AddComponent<BoxCollider2D>();
        wall.AddComponent<Caller>().Journal = journal;
        engine.Pool.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        runner.Step(2);
        engine.Destroy(Live(engine, "Shot"));
        runner.Step();
        // Cleared after the frame that retired the shot, so the journal holds just the following
        // frame, in which the end of the contact is reported.
        journal.Lines.Clear();
        runner.Step();
        // The wall hears of the ended contact before its own Update of that frame, and the retired
        // shot can still be named. A line "Shot left Wall" would mean that the pooled copy was
        // called.
        Assert.Equal(["Wall left Shot", "Wall"], journal.Lines);
    }
}
