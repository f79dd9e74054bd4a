/*
 * Checks the order and timing in which the engine calls behaviour methods, against headless
 * engines stepped frame by frame. The private behaviours write what happened to them into a list
 * or a counter, and the tests compare that record with the expected sequence after each step.
 * Since order is what is being asserted, the moment a list is cleared or a component is added
 * matters as much as the assertions. The same setup covers physics step counts, clamped long
 * frames, activation, delayed destruction, timed routines and exceptions thrown by game code.
 */
using System.Collections;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;

namespace MarblePeakRun.Tests.Platform;

public class CallOrderTests
{
    /// <summary>
    /// Several recorders can share one list, so the entries show the order between objects as well
    /// as within one; the label tells them apart.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; set; } = new();

        public string Label { get; set; } = "";

        protected override void Awake() => Calls.Add(Label + ".Awake");

        protected override void OnEnable() => Calls.Add(Label + ".OnEnable");

        protected override void Start() => Calls.Add(Label + ".Start");

        protected override void Update() => Calls.Add(Label + ".Update");

        protected override void LateUpdate() => Calls.Add(Label + ".LateUpdate");

        protected override void FixedUpdate() => Calls.Add(Label + ".FixedUpdate");

        protected override void OnDisable() => Calls.Add(Label + ".OnDisable");

        protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    /// <summary>
    /// Seeded and silent, so that runs repeat and leave the console alone. Each test builds its own
    /// engine and shares no objects with the others.
    /// </summary>
    private static Engine NewEngine() => new(new EngineOptions { LogToConsole = false, RandomSeed = 1 });

    [Fact]
    public void SceneCreationStepsAllRunBeforeAnyStartAndStartBeforeUpdate()
    {
        var engine = NewEngine();
        var calls = new List<string>();
        engine.Scenes.RegisterCodeScene("Test", e =>
        {
            // The recorder is passed in ready made because Awake runs while it is being added: a
            // list or label assigned afterwards would miss the first two entries.
            e.CreateObject("a").AddComponent(new Recorder { Calls = calls, Label = "a" });
            e.CreateObject("b").AddComponent(new Recorder { Calls = calls, Label = "b" });
        });
        engine.Scenes.LoadSceneNow("Test");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, calls);
        // Drops the creation entries, so that the next assertion shows only what the first frame
        // adds.
        calls.Clear();
        // A frame of 0.02 s is as long as one physics step, so FixedUpdate appears once per
        // object. The expected list also shows that a phase finishes for both objects before the
        // next phase begins.
        new HeadlessRunner(engine, 0.02f).Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls);
    }

    [Fact]
    public void ObjectCreatedDuringAFrameStartsOnTheNextFrame()
    {
        var engine = NewEngine();
        var calls = new List<string>();
        var runner = new HeadlessRunner(engine);
        runner.Step();
        var spawner = engine.CreateObject("spawner").AddComponent<Spawner>();
        // Assigning the list after adding is early enough here, because Spawner first uses it in
        // Update, which runs in the next step.
        spawner.Calls = calls;
        runner.Step();
        Assert.Contains("late.Awake", calls);
        Assert.DoesNotContain("late.Start", calls);
        Assert.DoesNotContain("late.Update", calls);
        calls.Clear();
        runner.Step();
        // FixedUpdate entries are left out because the number of physics steps in a frame depends
        // on the frame time, which this test does not set.
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Calls { get; set; } = new();

        /// <summary>
        /// Limits the spawner to one object. A second one in the following frame would add another
        /// "late.Awake" and break the exact comparison.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            Engine.CreateObject("late").AddComponent(new Recorder { Calls = Calls, Label = "late" });
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    public void PhysicsStepsRunAtFiftyHertzWhateverTheFrameRate(float frameTime, int frames, int expectedSteps)
    {
        // Each case adds up to one second: 60 frames of 1/60, 50 of 0.02 or 20 of 0.05. One step
        // fewer is accepted because rounding in the summed frame times can leave the last step for
        // the next frame.
        var engine = NewEngine();
        var counter = engine.CreateObject("c").AddComponent<FixedCounter>();
        new HeadlessRunner(engine, frameTime).Step(frames);
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f / 3f)]
    [InlineData(1f)]
    [InlineData(30f)]
    public void ALongFrameMovesGameTimeAndPhysicsByTheSameClampedAmount(float frameTime)
    {
        var engine = NewEngine();
        var counter = engine.CreateObject("c").AddComponent<FixedCounter>();
        engine.Frame(frameTime);

        float step = engine.Time.FixedDeltaTime;
        float gameTime = engine.Time.Time;
        // Time covered by physics, rebuilt from the number of steps that really ran, so it can be
        // held against the engine's own clock.
        float physicsTime = counter.Steps * step;
        Assert.Equal(MathF.Min(frameTime, engine.Time.MaximumDeltaTime), gameTime, 5);
        // Unscaled time is clamped as well: a 30 s frame moves both clocks by MaximumDeltaTime
        // only.
        Assert.Equal(gameTime, engine.Time.UnscaledTime, 5);
        // Physics runs in whole steps: it trails game time by less than one step, which the next frame carries.
        Assert.InRange(gameTime - physicsTime, -1e-5f, step);
    }

    [Fact]
    public void InactiveObjectGetsItsCreationStepWhenFirstActivated()
    {
        var engine = NewEngine();
        var calls = new List<string>();
        var o = engine.CreateObject("o");
        // Must come before the recorder is added; on an active object Awake and OnEnable would run
        // at once.
        o.SetActive(false);
        o.AddComponent(new Recorder { Calls = calls, Label = "o" });
        Assert.Empty(calls);
        o.SetActive(true);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable" }, calls);
        o.SetActive(false);
        o.SetActive(true);
        // The list was not cleared, so this is the whole history: the second activation brings
        // OnEnable again but no second Awake.
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.OnDisable", "o.OnEnable" }, calls);
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        var engine = NewEngine();
        var calls = new List<string>();
        var o = engine.CreateObject("o");
        o.AddComponent(new Recorder { Calls = calls, Label = "o" });
        var runner = new HeadlessRunner(engine);
        // Gets Start out of the way, so that the later list holds only the calls of the object's
        // last frame.
        runner.Step();
        engine.Destroy(o);
        Assert.False(o.IsDestroyed);
        calls.Clear();
        runner.Step();
        Assert.True(o.IsDestroyed);
        // The object still gets its Update and LateUpdate in the frame that removes it; OnDisable
        // and OnDestroy follow after them.
        Assert.Equal(new[] { "o.Update", "o.LateUpdate", "o.OnDisable", "o.OnDestroy" }, calls.Where(c => !c.EndsWith("FixedUpdate")).ToArray());
        Assert.Null(engine.Find("o"));
    }

    private sealed class Waiter : Behaviour
    {
        public List<string> Log2 { get; } = new();

        /// <summary>
        /// The mark carries the frame number on which the wait ended, so the log shows when a
        /// routine resumed and not merely that it did.
        /// </summary>
        public IEnumerator WaitThenMark(float seconds, string mark)
        {
            yield return new WaitForSeconds(seconds);
            Log2.Add(mark + "@" + Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void RoutinesWaitGameTimeFreezeAtTimeScaleZeroAndEndWithTheObject()
    {
        var engine = NewEngine();
        var runner = new HeadlessRunner(engine, 0.1f);
        var w = engine.CreateObject("w").AddComponent<Waiter>();
        // With frames of 0.1 s the 0.3 s wait ends on frame 3. The 0.5 s wait then needs two more
        // frames of moving game time.
        w.StartRoutine(w.WaitThenMark(0.3f, "a"));
        w.StartRoutine(w.WaitThenMark(0.5f, "b"));
        runner.Step(3);
        Assert.Equal(new[] { "a@3" }, w.Log2);
        engine.Time.TimeScale = 0f;
        runner.Step(10);
        Assert.Equal(new[] { "a@3" }, w.Log2);
        engine.Time.TimeScale = 1f;
        runner.Step(2);
        // Frames are still counted while time stands still: 3 frames, 10 frozen ones and 2 more
        // give 15.
        Assert.Equal(new[] { "a@3", "b@15" }, w.Log2);

        w.StartRoutine(w.WaitThenMark(0.1f, "c"));
        // Deactivating ends the routine for good. Its wait of 0.1 s would be over within a frame,
        // so five frames after reactivation would show the mark if it had merely been paused.
        w.GameObject.SetActive(false);
        runner.Step(5);
        w.GameObject.SetActive(true);
        runner.Step(5);
        Assert.DoesNotContain(w.Log2, s => s.StartsWith('c'));
    }

    [Fact]
    public void ExceptionInGameCodeIsLoggedAndTheFrameGoesOn()
    {
        var engine = NewEngine();
        // Created before the counter, so its exception comes first in each frame and would cost
        // the counter its Update if it ended the frame.
        engine.CreateObject("bad").AddComponent<Thrower>();
        var counter = engine.CreateObject("c").AddComponent<UpdateCounter>();
        new HeadlessRunner(engine).Step(3);
        Assert.Equal(3, counter.Count);
        Assert.Contains("boom", engine.LastError);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class UpdateCounter : Behaviour
    {
        public int Count;

        protected override void Update() => Count++;
    }
}
