using System.Collections.Concurrent;
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The same replay gives the same report byte for byte: many runs of the real executable at once
/// (each in its own data folder), and a run inside this process, as the replay checks and the solver make it.
/// </summary>
public sealed class ReplayDeterminismTests : IDisposable
{
    private const int Runs = 50;
    private const int AtOnce = 16;

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-same").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string RunHost(string replay, int n)
    {
        string data = Path.Combine(_dir, "data" + n);
        string report = Path.Combine(_dir, "report" + n + ".json");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--inputs", replay, "--data-dir", data, "--report", report }, timeoutMs: 40_000);
        Assert.True(code == 0, $"run {n}: exit {code}: {errors}");
        return File.ReadAllText(report);
    }

    [Fact]
    public async Task FiftyRunsOfOneReplaySixteenAtATimeGiveTheSameReport()
    {
        // The longest first-world level: the most frames to drift in.
        string replay = ReplaySetTests.PathOf(9);
        var reports = new ConcurrentDictionary<int, string>();
        // Each run waits on a thread of its own: sixteen blocked pool threads would starve the file
        // reads of the tests running beside this one.
        using var slots = new SemaphoreSlim(AtOnce);
        var runs = Enumerable.Range(0, Runs).Select(async n =>
        {
            await slots.WaitAsync();
            try
            {
                reports[n] = await Task.Factory.StartNew(() => RunHost(replay, n), TaskCreationOptions.LongRunning);
            }
            finally
            {
                slots.Release();
            }
        });
        await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(50));

        string first = reports[0];
        Assert.Contains("\"outcome\": \"cleared\"", first);
        var differing = reports.Where(r => r.Value != first).Select(r => r.Key).Order().ToArray();
        Assert.True(differing.Length == 0, $"runs {string.Join(", ", differing)} of {Runs} differ from run 0");
    }

    [Fact]
    public void APlayInThisProcessReportsWhatTheHeadlessHostReports()
    {
        string replay = ReplaySetTests.PathOf(4);
        string host = RunHost(replay, 0);
        var inProcess = ReplayPlayer.Play(ReplaySetTests.Load(4));
        Assert.Equal(host, ReportWriter.ToJson(inProcess) + "\n");
    }

    /// <summary>
    /// The solver plays every try in a fresh engine that reads through the first one's resource
    /// cache: levels of other worlds played one after another through the cache of a first level's
    /// play report byte for byte what each reports played afresh.
    /// </summary>
    [Fact]
    public void PlaysThroughTheCacheOfEarlierPlaysReportWhatFreshPlaysReport()
    {
        var first = ReplaySetTests.Load(1);
        var maker = ReplayPlayer.Start(first);
        HeadlessHost.Play(maker.Session, first.Header.Frames);
        var cache = maker.Engine.Resources;
        foreach (int level in new[] { 21, 41 })
        {
            // A replay is read as it plays: each play has its own.
            var replay = ReplaySetTests.Load(level);
            var player = ReplayPlayer.Start(replay, resources: cache);
            HeadlessHost.Play(player.Session, replay.Header.Frames);
            string shared = ReportWriter.ToJson(player.Report());
            Assert.Contains("\"outcome\": \"cleared\"", shared);
            Assert.Equal(ReportWriter.ToJson(ReplayPlayer.Play(ReplaySetTests.Load(level))), shared);
        }
    }
}
