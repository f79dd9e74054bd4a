using MarblePeakRun.Desktop;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

public class FramePacerTests
{
    // A clock in microseconds that moves only when the pacer sleeps or spins, or the frame works.
    private sealed class FakeClock
    {
        public long Now;
        public long Oversleep;
        public long SpinStep = 5;
        public readonly List<int> Sleeps = new();

        /// <summary>Sleeps and spins so far: far more than any test's frames need means a wait that never ends.</summary>
        private int _moves;

        public FramePacer Pacer(double fps = 60, double marginMs = 2) => new(fps, () => Now, 1_000_000,
            ms =>
            {
                Sleeps.Add(ms);
                Move(ms * 1000L + Oversleep);
            },
            () => Move(SpinStep), TimeSpan.FromMilliseconds(marginMs));

        private void Move(long by)
        {
            Assert.True(++_moves < 20_000_000, $"the pacer slept or spun {_moves} times without getting through its frames");
            Now += by;
        }
    }

    [Theory]
    [InlineData(0, 3_000)]
    [InlineData(1_300, 9_000)]
    [InlineData(1_900, 14_000)]
    public void FramesStayOnTheScheduleHoweverLongTheSleepsOverrunAndTheWorkTakes(long oversleep, long work)
    {
        var clock = new FakeClock { Now = 5_000_000, Oversleep = oversleep };
        var pacer = clock.Pacer();
        pacer.Wait();
        long start = clock.Now;
        for (int frame = 1; frame <= 600; frame++)
        {
            clock.Now += work + frame % 7 * 100;
            pacer.Wait();
            long due = start + frame * 16_667L;
            Assert.InRange(clock.Now - due, 0, clock.SpinStep + 1);
        }
        Assert.Equal(0, pacer.Resyncs);
    }

    [Fact]
    public void SleepsEndTheMarginBeforeTheDeadlineAndSpinTheRest()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(marginMs: 2);
        pacer.Wait();
        clock.Now += 1_000;
        pacer.Wait();
        // 15.667 ms left: one sleep of 13 ms (not into the last 2 ms), then spinning to the deadline.
        Assert.Equal(new[] { 13 }, clock.Sleeps);
        Assert.InRange(clock.Now - 16_667, 0, clock.SpinStep);
    }

    [Fact]
    public void ALateFrameIsMadeUpByTheNextAndAStallStartsANewSchedule()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        pacer.Wait();

        // Ten milliseconds late: the frame after it is short, and the one after that is on time again.
        clock.Now += 26_667;
        pacer.Wait();
        Assert.Equal(26_667, clock.Now);
        pacer.Wait();
        Assert.InRange(clock.Now - 33_334, 0, clock.SpinStep);
        Assert.Equal(0, pacer.Resyncs);

        // A stall of five frames is not rushed through: the schedule starts again from now.
        clock.Now += 5 * 16_667;
        long stalled = clock.Now;
        pacer.Wait();
        Assert.Equal(stalled, clock.Now);
        Assert.Equal(1, pacer.Resyncs);
        pacer.Wait();
        Assert.InRange(clock.Now - (stalled + 16_667), 0, clock.SpinStep);
    }
}
