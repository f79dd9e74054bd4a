/*
 * Tests the frame-time log from both ends: a headless run writes one, and FrameLog, the reader of
 * the stats tool, must get every frame back from it. The other tests feed FrameLog hand-written
 * lines with older and newer sets of columns or with damage, and check the figures worked out from
 * the values. Lines starting with # are not frames, but the one for collections is still parsed.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Session;
using MarblePeakRun.Tools.FrameStats;

namespace MarblePeakRun.Tests.Desktop;

public class FrameTimeLogTests
{
    [Fact]
    public void HeadlessRunLogsEveryFrameAndTheStatsToolReadsIt()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-frames").FullName;
        try
        {
            string file = Path.Combine(dir, "frames.txt");
            var options = new HostOptions { Headless = true, Frames = 90, FrameTimesFile = file, DataDir = dir };
            Assert.Equal(0, HeadlessHost.Run(options, dir, null));
            var log = FrameLog.Read(File.ReadLines(file), skip: 0);
            Assert.Equal(90, log.Intervals.Count);
            Assert.NotNull(log.FirstFrameMs);
            Assert.All(log.Work, w => Assert.True(w >= 0));
            // A headless frame has no deadline and nothing to show: all of it is work.
            Assert.Equal(90, log.Present.Count);
            Assert.All(log.Wait, w => Assert.Equal(0, w));
            Assert.All(log.Present, p => Assert.Equal(0, p));
            Assert.Equal(90, log.Late.Count);
            Assert.All(log.Late, l => Assert.Equal(0, l));
            Assert.Equal(3, log.Collections?.Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Nearest-rank p99: of 100 values the 99th smallest; the worst is the largest.
    [Theory]
    [InlineData(new[] { 16.0, 17.0, 15.0 }, 16.0, 17.0, 17.0)]
    [InlineData(new[] { 5.0 }, 5.0, 5.0, 5.0)]
    public void FiguresAreMeanNearestRankP99AndWorst(double[] values, double mean, double p99, double worst)
    {
        // In the first case the rank is 0.99 x 3 = 2.97, rounded up to 3, so p99 is the third
        // smallest value, 17, and equals the worst.
        var f = FrameFigures.Of(values);
        Assert.Equal(mean, f.Mean, 6);
        Assert.Equal(p99, f.P99);
        Assert.Equal(worst, f.Worst);
    }

    [Fact]
    public void P99OfAHundredFramesLeavesOutOnlyTheWorst()
    {
        // With 100 values the rank is exactly 99, so p99 is 99 and the worst, 100, is left out.
        var values = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        Assert.Equal(99.0, FrameFigures.Of(values).P99);
    }

    [Fact]
    public void LogsWithAndWithoutTheWaitAndPresentColumnsAreRead()
    {
        // Skip counts frames and not lines: the header does not use it up, so the frame with 16.6
        // is dropped and 16.8 remains. Columns the log lacks come back as empty lists, and missing
        // collections as null.
        var old = FrameLog.Read(new[] { "# frame interval_ms work_ms", "0 16.6 2.0", "1 16.8 2.5" }, skip: 1);
        Assert.Equal(new[] { 16.8 }, old.Intervals);
        Assert.Empty(old.Present);
        Assert.Null(old.Collections);

        var full = FrameLog.Read(new[] { "# frame interval_ms work_ms wait_ms present_ms", "0 16.7 6.0 9.9 0.8", "# collections 3 1 0" }, skip: 0);
        Assert.Equal(new[] { 6.0 }, full.Work);
        Assert.Equal(new[] { 9.9 }, full.Wait);
        Assert.Equal(new[] { 0.8 }, full.Present);
        Assert.Equal(new[] { 3, 1, 0 }, full.Collections);
        Assert.Empty(full.Late);

        var late = FrameLog.Read(new[] { "# frame interval_ms work_ms wait_ms present_ms late_ms", "0 16.7 6.0 9.9 0.8 0.002" }, skip: 0);
        Assert.Equal(new[] { 0.002 }, late.Late);
        Assert.Equal(new[] { 0.8 }, late.Present);
    }

    [Fact]
    public void LateSwapsAreToldApartByWhetherTheFrameWaitedAndSwapChangesAreFrameToFrame()
    {
        var log = FrameLog.Read(new[]
        {
            "0 16.667 5.0 10.9 0.70 0.001",   // on time
            "1 16.667 18.0 0.001 0.75 1.400", // its work ran past the deadline
            "2 15.300 4.0 9.9 0.90 2.100",    // waited, but woke late
            "3 16.667 5.0 10.9 0.60 0.099",   // under the threshold
        }, skip: 0);
        // Frames 1 and 2 are late. Frame 1 waited only 0.001 ms, so its own work overran; frame 2
        // waited 9.9 ms and still woke late. The 0.099 ms of frame 3 does not count.
        Assert.Equal((1, 1), log.LateFrames());
        var changes = log.SwapChanges();
        Assert.Equal(3, changes.Count);
        // Changes are absolute differences between neighbours in the present column: 0.70 to 0.75,
        // 0.75 to 0.90 and 0.90 to 0.60, so four frames give three. Rounding removes the
        // floating-point error of the subtractions.
        Assert.Equal(new[] { 0.05, 0.15, 0.30 }, changes.Select(c => Math.Round(c, 6)));
    }

    /// <summary>
    /// A frame line has three, five or six fields, so four and seven are both refused, as is a
    /// field that is no number. The collections line is held to the same rule despite its leading
    /// #.
    /// </summary>
    [Theory]
    [InlineData("0 16.7 6.0 9.9")]
    [InlineData("0 16.7 6.0 9.9 x")]
    [InlineData("0 16.7 6.0 9.9 0.8 late")]
    [InlineData("0 16.7 6.0 9.9 0.8 0.1 0.2")]
    [InlineData("# collections 3 one 0")]
    public void ALineWithMissingOrDamagedColumnsIsReported(string line)
    {
        Assert.Throws<FormatException>(() => FrameLog.Read(new[] { line }, skip: 0));
    }

    [Fact]
    public void ADamagedLineIsReportedNotSkipped()
    {
        // The good line before the damaged one does not save the log: the whole read fails, so no
        // figures come from part of a run.
        Assert.Throws<FormatException>(() => FrameLog.Read(new[] { "# frame interval_ms work_ms", "0 16.6 2.0", "1 garbage" }, skip: 0));
    }
}
