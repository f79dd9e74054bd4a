using MarblePeakRun.Desktop;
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
        var f = FrameFigures.Of(values);
        Assert.Equal(mean, f.Mean, 6);
        Assert.Equal(p99, f.P99);
        Assert.Equal(worst, f.Worst);
    }

    [Fact]
    public void P99OfAHundredFramesLeavesOutOnlyTheWorst()
    {
        var values = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        Assert.Equal(99.0, FrameFigures.Of(values).P99);
    }

    [Fact]
    public void ADamagedLineIsReportedNotSkipped()
    {
        Assert.Throws<FormatException>(() => FrameLog.Read(new[] { "# frame interval_ms work_ms", "0 16.6 2.0", "1 garbage" }, skip: 0));
    }
}
