/*
 * Checks that routine bodies are reused without one run leaking into the next. A body is rented
 * (through Rent, DelayedCall.Start or DelayedCall.After), run by a host, and goes back once its
 * routine has ended, was stopped or lost its owner; a later rent may then return the same object.
 * Setup makes an engine with one host and a runner that advances 0.1 seconds per frame, and the
 * host's marks record what ran in which frame. The pools outlive a single engine, but Host and
 * SelfStopper are private to this class, so other test classes cannot take bodies from them.
 */
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;

namespace MarblePeakRun.Tests.Platform;

public class RoutineReuseTests
{
    private sealed class Host : Behaviour
    {
        public List<string> Marks { get; } = new();

        /// <summary>
        /// Joins the text with the frame number, so "then@4" checks the order and the timing of a
        /// call at once.
        /// </summary>
        public void Mark(string what) => Marks.Add(what + "@" + Engine.Time.FrameCount);
    }

    /// <summary>Stops its own routine in its first step, then goes on to a second step of the same call.</summary>
    private sealed class SelfStopper : RoutineBody<SelfStopper>
    {
        public Host? Owner;

        protected override bool Step()
        {
            // Kept in a local because Clear sets Owner to null, and the host is still needed after
            // its routines are stopped.
            var owner = Owner!;
            owner.StopAllRoutines();
            // Still this body's step: a body handed out now must be another one.
            owner.Mark(ReferenceEquals(Rent(), this) ? "handed out while running" : "another body");
            return false;
        }

        /// <summary>
        /// Without this a body waiting for reuse would keep its last host alive and show it to the
        /// next user.
        /// </summary>
        protected override void Clear() => Owner = null;
    }

    /// <summary>
    /// One frame is run before returning, so a routine started right after Setup begins in frame 1.
    /// </summary>
    private static (Engine Engine, HeadlessRunner Runner, Host Host) Setup()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        var runner = new HeadlessRunner(engine, 0.1f);
        var host = engine.CreateObject("host").AddComponent<Host>();
        runner.Step();
        return (engine, runner, host);
    }

    /// <summary>
    /// The first action runs at once, inside RunRoutine. A wait of 0.3 seconds ends three frames of
    /// 0.1 later, in frame 4, but a wait of zero still ends only in frame 3, two frames after the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4)]
    [InlineData(0f, 3)]
    public void ADelayedCallRunsAfterItsWaitAndItsBodyIsHandedOutAgainAfresh(float seconds, int frame)
    {
        var (_, runner, host) = Setup();
        var body = DelayedCall<Host>.Start(host, static h => h.Mark("first"), seconds, static h => h.Mark("then"));
        host.RunRoutine(body);
        Assert.Equal(new[] { "first@1" }, host.Marks);
        runner.Step(5);
        Assert.Equal(new[] { "first@1", "then@" + frame }, host.Marks);
        // Handed out again, it knows nothing of its last run: no first step, the new wait.
        var again = DelayedCall<Host>.After(0.1f, host, static h => h.Mark("again"));
        Assert.Same(body, again);
        host.RunRoutine(again);
        Assert.Equal(2, host.Marks.Count);
        runner.Step(2);
        // Five steps led to frame 6, and the 0.1 second wait ends two frames later. The old 0.3
        // would not have ended yet.
        Assert.Equal("again@8", host.Marks[2]);
    }

    /// <summary>
    /// One routine is stopped and the other loses its owner, two different ways to end early. A
    /// body that went back twice could later be rented to two users at once, which the three rents
    /// at the end would show.
    /// </summary>
    [Fact]
    public void BodiesOfStoppedRoutinesAndOfDestroyedOwnersGoBackOnlyOnceAndRunNoMore()
    {
        var (engine, runner, host) = Setup();
        var other = engine.CreateObject("other").AddComponent<Host>();
        runner.Step();
        var stopped = DelayedCall<Host>.After(0.2f, host, static h => h.Mark("stopped"));
        var gone = DelayedCall<Host>.After(0.2f, other, static h => h.Mark("gone"));
        host.RunRoutine(stopped);
        other.RunRoutine(gone);
        host.StopAllRoutines();
        engine.Destroy(other.GameObject);
        // Five frames are 0.5 seconds, well past both waits of 0.2, so a routine still alive would
        // have left a mark.
        runner.Step(5);
        Assert.Empty(host.Marks);
        Assert.Empty(other.Marks);
        // Each went back once: two rents give both, a third is new.
        var a = DelayedCall<Host>.After(1f, host, static _ => { });
        var b = DelayedCall<Host>.After(1f, host, static _ => { });
        var c = DelayedCall<Host>.After(1f, host, static _ => { });
        Assert.Equal(new object[] { gone, stopped }.OrderBy(RuntimeHelpersHash), new object[] { a, b }.OrderBy(RuntimeHelpersHash));
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
    }

    /// <summary>
    /// The body stops its routine while its own step is still on the stack. If it went back at that
    /// moment, the Rent inside the step would return it and two users would share one object.
    /// </summary>
    [Fact]
    public void ABodyThatStopsItsOwnRoutineIsNotHandedOutDuringItsStep()
    {
        var (_, runner, host) = Setup();
        var body = SelfStopper.Rent();
        body.Owner = host;
        host.RunRoutine(body);
        Assert.Equal(new[] { "another body@1" }, host.Marks);
        runner.Step(2);
        // Once the runner let go of it, it is back, cleared.
        var next = SelfStopper.Rent();
        Assert.Same(body, next);
        Assert.Null(next.Owner);
    }

    [Fact]
    public void AHandleRoutineStillEndsAndReportsItsEndWithABody()
    {
        var (_, runner, host) = Setup();
        var routine = host.StartRoutine(DelayedCall<Host>.After(0.2f, host, static h => h.Mark("handle")));
        Assert.True(routine.IsRunning);
        runner.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "handle@3" }, host.Marks);
    }

    /// <summary>
    /// Hashes by object identity, which lets the test sort both pairs alike and compare them
    /// whatever order the bodies came back in.
    /// </summary>
    private static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    /// <summary>
    /// The first wait starts in frame 1 and ends in frame 3; the second starts there and ends in
    /// frame 6. Calling Stop on the first handle in between must do nothing, so a handle has to
    /// know its own run and not just the routine object it shares.
    /// </summary>
    [Fact]
    public void AHandleStopsItsOwnRunAndNeverALaterOneThatReusesTheRoutine()
    {
        var (_, runner, host) = Setup();
        var first = host.RunRoutine(DelayedCall<Host>.After(0.1f, host, static h => h.Mark("first")));
        Assert.True(first.IsRunning);
        runner.Step(2);
        Assert.False(first.IsRunning);
        // The ended routine's bookkeeping serves the next run: the old handle must leave it alone.
        var second = host.RunRoutine(DelayedCall<Host>.After(0.3f, host, static h => h.Mark("second")));
        first.Stop();
        Assert.True(second.IsRunning);
        runner.Step(4);
        Assert.Equal(new[] { "first@3", "second@6" }, host.Marks);
        var third = host.RunRoutine(DelayedCall<Host>.After(0.3f, host, static h => h.Mark("third")));
        third.Stop();
        Assert.False(third.IsRunning);
        runner.Step(5);
        Assert.Equal(2, host.Marks.Count);
    }
}
