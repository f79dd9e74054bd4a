/*
 * Checks that an EngineLocal keeps one value per engine, whether engines take turns on one thread,
 * are nested in scopes or run on several threads at once. The static fields are shared by the
 * tests: a Registrar writes them from its engine's callbacks, and the tests read them back for a
 * named engine with Get or for the current one with Value. Creating, stepping or entering an
 * engine changes which one is current, so the order of those calls decides what Value returns.
 * Each test builds engines of its own, which keeps values from leaking between tests through the
 * static fields.
 */
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;

namespace MarblePeakRun.Tests.Platform;

public class EngineLocalTests
{
    private static readonly EngineLocal<Registrar?> Registered = new();
    private static readonly EngineLocal<int> Counter = new();
    /// <summary>
    /// The factory gives an engine its own list at first use, so Update can add without a null
    /// check; the two fields above have none and start at null and 0.
    /// </summary>
    private static readonly EngineLocal<List<string>> Lines = new(static () => new List<string>());

    /// <summary>Registers itself in its creation step and counts its frames, the way the game's singletons and hub do.</summary>
    private sealed class Registrar : Behaviour
    {
        protected override void Awake() => Registered.Value = this;

        protected override void Update()
        {
            Counter.Value++;
            Lines.Value.Add(Name);
        }
    }

    private static Engine NewEngine() => new(new EngineOptions { LogToConsole = false, RandomSeed = 1 });

    /// <summary>
    /// One test reads Registered without a single step, so Awake has to have run by the time this
    /// returns.
    /// </summary>
    private static Registrar Build(Engine engine, string name) => engine.CreateObject(name).AddComponent<Registrar>();

    [Fact]
    public void TwoEnginesSteppedInTurnOnOneThreadEachSeeOnlyTheirOwnValues()
    {
        var a = NewEngine();
        var b = NewEngine();
        // B is the newer engine and current here, so A's component registers under A only if its
        // Awake runs with A as the current engine.
        var inA = Build(a, "A");
        var inB = Build(b, "B");
        var runA = new HeadlessRunner(a, 1f / 60f);
        var runB = new HeadlessRunner(b, 1f / 60f);
        // B takes two frames a turn, so the counts must end at 3 and 6; one counter shared by both
        // would show 9.
        for (int i = 0; i < 3; i++)
        {
            runA.Step();
            runB.Step(2);
        }

        Assert.Same(inA, Registered.Get(a));
        Assert.Same(inB, Registered.Get(b));
        Assert.Equal(3, Counter.Get(a));
        Assert.Equal(6, Counter.Get(b));
        Assert.All(Lines.Get(a), l => Assert.Equal("A", l));
        Assert.All(Lines.Get(b), l => Assert.Equal("B", l));

        // The static reader follows whichever engine ran last.
        runA.Step();
        Assert.Same(inA, Registered.Value);
        Assert.Equal(4, Counter.Value);
    }

    [Fact]
    public void AnEnteredEngineIsCurrentForItsScopeAndTheOneBeforeComesBack()
    {
        var live = NewEngine();
        var liveOne = Build(live, "Live");
        var other = NewEngine();
        var otherOne = Build(other, "Other");
        // Creating the other engine made that one current, so the live one is put back first to
        // give the scope something to return to.
        live.MakeCurrent();
        using (other.EnterCurrent())
        {
            Assert.Same(other, Engine.Current);
            Assert.Same(otherOne, Registered.Value);
        }
        Assert.Same(live, Engine.Current);
        Assert.Same(liveOne, Registered.Value);
    }

    [Fact]
    public void AKeptEngineComesBackAfterOthersAreCreatedAndSteppedInTheScope()
    {
        var live = NewEngine();
        var liveOne = Build(live, "Live");
        using (Engine.KeepCurrent())
        {
            var scratch = NewEngine();
            Build(scratch, "Scratch");
            new HeadlessRunner(scratch, 1f / 60f).Step();
            Assert.Same(scratch, Engine.Current);
        }
        Assert.Same(live, Engine.Current);
        Assert.Same(liveOne, Registered.Value);
    }

    [Fact]
    public void ADestroyedComponentReadsAsEmptyAndAFreshEngineStartsEmpty()
    {
        var engine = NewEngine();
        var r = Build(engine, "Gone");
        var runner = new HeadlessRunner(engine, 1f / 60f);
        runner.Step();
        Assert.Same(r, Registered.Value);
        // Nothing here clears Registered: the null below comes from reading a destroyed component,
        // and Assert.Null accepts only a real null reference.
        engine.Destroy(r.GameObject);
        runner.Step();
        Assert.Null(Registered.Value);

        var fresh = NewEngine();
        Assert.Same(fresh, Engine.Current);
        Assert.Null(Registered.Value);
        Assert.Equal(0, Counter.Value);
        Assert.Empty(Lines.Value);
    }

    [Fact]
    public void EnginesOnSeveralThreadsAtOnceNeverMixTheirValues()
    {
        const int threads = 8;
        const int frames = 200;
        var results = new (int Count, bool OwnLinesOnly, bool OwnRegistrar)[threads];
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // A copy for each pass, because the lambda would otherwise share the loop variable,
            // which goes on rising while the threads start.
            int index = t;
            workers[t] = new Thread(() =>
            {
                var engine = NewEngine();
                string name = "E" + index;
                var mine = Build(engine, name);
                var runner = new HeadlessRunner(engine, 1f / 60f);
                // Holds every worker until all eight engines are built, so that their 200 frames
                // overlap.
                Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(30)), "the other workers never came to the start");
                runner.Step(frames);
                // Read on the worker, where its own engine is current. Each worker writes only its
                // own slot, so the array needs no lock, and the joins below come before it is
                // read.
                results[index] = (Counter.Value, Lines.Value.TrueForAll(l => l == name), Registered.Value == mine);
            })
            { IsBackground = true };
            workers[t].Start();
        }
        foreach (var w in workers)
        {
            Assert.True(w.Join(TimeSpan.FromSeconds(30)), $"a worker did not finish its {frames} frames within 30 s");
        }
        Assert.All(results, r => Assert.Equal((frames, true, true), r));
    }
}
