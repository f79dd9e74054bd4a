using System.Globalization;
using System.Text.Json;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>A replay's header applied on playback, and attempts recorded in a running game that play back the same.</summary>
public sealed class ReplayPlaybackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-replay").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Level 1's time allowance, from the level time table.</summary>
    private static readonly double LevelOneAllowance = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Root, "config", "level_times.json")))
        .RootElement.GetProperty("timeMax").GetProperty("1").GetDouble();

    /// <summary>A player's progress well past the start: many coins, bought hearts and time, a later level.</summary>
    private string DataFolderWithProgress()
    {
        string data = Path.Combine(_dir, "data");
        var store = new FileIntStore(data, new Log(null, toConsole: false));
        store.SetInt(StoreKeys.Coin, 500);
        store.SetInt(StoreKeys.Life, 4);
        store.SetInt(StoreKeys.MoreTime, 1);
        store.SetInt(StoreKeys.CurrentLevel, 7);
        store.SetInt(StoreKeys.Level, 9);
        return data;
    }

    private static (int Coin, int Life, int MoreTime, int CurrentLevel, int Level, bool Star1) Progress(string data)
    {
        var s = new FileIntStore(data, new Log(null, toConsole: false));
        return (s.GetInt(StoreKeys.Coin), s.GetInt(StoreKeys.Life), s.GetInt(StoreKeys.MoreTime), s.GetInt(StoreKeys.CurrentLevel), s.GetInt(StoreKeys.Level), s.HasKey(StoreKeys.Star(1)));
    }

    private JsonElement RunHost(params string[] args)
    {
        string report = Path.Combine(_dir, "report.json");
        var (code, _, errors) = HostProcess.Run(args.Concat(new[] { "--headless", "--report", report }));
        Assert.True(code == 0, $"exit {code}: {errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void AReplayPlaysWithItsHeadersStoreAndLeavesThePlayersProgressAlone()
    {
        string data = DataFolderWithProgress();
        var r = RunHost("--inputs", ReplaySetTests.PathOf(1), "--data-dir", data);

        // The header's start (level 1, no coins, two hearts, no extra time), not the data folder's.
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.Equal("cleared", r.GetProperty("outcome").GetString());
        Assert.Equal(2, r.GetProperty("hearts").GetInt32());
        // Only the coins picked up on the way: the run started with none.
        Assert.InRange(r.GetProperty("coins").GetInt32(), 0, 100);
        Assert.True(r.GetProperty("timer").GetDouble() < 300);
        Assert.Equal(3, r.GetProperty("stars").GetInt32());
        Assert.Equal(0, r.GetProperty("deaths").GetArrayLength());
        // The clear's writes went to the replay's own store.
        Assert.Equal((500, 4, 1, 7, 9, false), Progress(data));
    }

    [Fact]
    public void InputLinesWithoutAHeaderStillPlayOnTheDataFoldersProgress()
    {
        string data = DataFolderWithProgress();
        string inputs = Path.Combine(_dir, "old.txt");
        File.WriteAllText(inputs, "0 right down\n");
        // Four seconds: the player is let go once the curtain has opened, about 3.5 s in.
        var r = RunHost("--inputs", inputs, "--data-dir", data, "--level", "1", "--frames", "240");
        Assert.Equal(500, r.GetProperty("coins").GetInt32());
        Assert.Equal(4, r.GetProperty("hearts").GetInt32());
        // The level's allowance and the bought 100, four seconds gone.
        Assert.InRange(r.GetProperty("timer").GetDouble(), LevelOneAllowance + 95.9, LevelOneAllowance + 96.1);
        Assert.True(r.GetProperty("player").GetProperty("vx").GetDouble() > 0);
    }

    /// <summary>The header's assists decide the run, over the data folder's own, which stay as they were.</summary>
    [Fact]
    public void AReplaysAssistsArePlayedWhateverThePlayerHasSet()
    {
        string data = Path.Combine(_dir, "data");
        var log = new Log(null, toConsole: false);
        var own = DesktopStores.OpenSettings(data, log);
        own.SetInt(MarblePeakRun.Game.Common.PlayAssists.GameSpeedKey, 75);
        string slow = Path.Combine(_dir, "slow.replay");
        var lines = File.ReadAllLines(ReplaySetTests.PathOf(1)).Select(l => l.StartsWith("frames ", StringComparison.Ordinal) ? "frames 300" : l).ToList();
        lines.Insert(lines.FindIndex(l => l.StartsWith("frames ", StringComparison.Ordinal)), "setting Assist.GameSpeed 50");
        File.WriteAllLines(slow, lines);

        var r = RunHost("--inputs", slow, "--data-dir", data);
        // Half speed: five seconds of frames take two and a half off the clock.
        Assert.InRange(r.GetProperty("timer").GetDouble(), LevelOneAllowance - 2.6, LevelOneAllowance - 2.4);
        Assert.Equal(75, DesktopStores.OpenSettings(data, log).GetInt(MarblePeakRun.Game.Common.PlayAssists.GameSpeedKey));
        Assert.True(ReplayInput.TryLoad(slow, out var replay, out _));
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "report.json")), ReportWriter.ToJson(ReplayPlayer.Play(replay!)) + "\n");
    }

    [Fact]
    public void AReplaysSettingsLieOverThePlayersForThatRunOnly()
    {
        string data = Path.Combine(_dir, "data");
        var log = new Log(null, toConsole: false);
        new Settings(DesktopStores.OpenSettings(data, log)) { MusicVolume = 60, EffectsVolume = 90 };
        Assert.True(ReplayInput.TryParse("setting MusicVolume 20\n0 right down\n", "r", out var replay, out string? error), error);

        var played = new Settings(HostSetup.ReplaySettings(DesktopStores.OpenSettings(data, log), replay!.Header));
        Assert.Equal(20, played.MusicVolume);
        Assert.Equal(90, played.EffectsVolume);
        played.MusicVolume = 40;
        Assert.Equal(40, played.MusicVolume);

        var own = new Settings(DesktopStores.OpenSettings(data, log));
        Assert.Equal(60, own.MusicVolume);
    }

    /// <summary>
    /// A second attempt in a game that has already run a while (another seed, other frames, a reload
    /// of the level) is recorded from its own first frame; played back in a fresh engine it ends
    /// exactly where the live attempt did, a death and a pause on the way included.
    /// </summary>
    [Fact]
    public void ARecordedAttemptPlaysBackExactlyAsItWasPlayed()
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, 2);
        store.SetInt(StoreKeys.Level, 2);
        store.SetInt(StoreKeys.Coin, 40);
        // No ad break at the pause: its card would wait for a key to close.
        var ads = new MarblePeakRun.Tests.Game.Flow.FakeAds();
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false, RandomSeed = 99, Ads = _ => (ads, ads) });
        var recorder = new AttemptRecorder(engine, _dir, static () => Array.Empty<KeyValuePair<string, int>>(), static () => 4242, static () => new DateTime(2026, 1, 2, 3, 4, 5));
        var session = new GameSession(engine, null) { BeforeFrame = recorder.BeforeFrame };
        session.Open(new HostOptions { Level = 2 });
        void Frames(int n, params Key[] held)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var k in new[] { Key.Left, Key.Right, Key.Space, Key.D, Key.Escape })
                {
                    engine.Input.SetKey(k, held.Contains(k));
                }
                HeadlessHost.Step(session);
                recorder.AfterFrame();
            }
        }

        // A first attempt, then the level opened again as its replay button does, with right still held.
        Frames(76, Key.Right);
        engine.Scenes.LoadScene(UIManager.GameScene);
        Frames(1, Key.Right);
        Assert.Equal(0, recorder.Frames);
        Frames(40, Key.Right);
        // Paused for half a second with jump held, then resumed as the dialog's button does.
        Frames(1, Key.Right, Key.Escape);
        Assert.Equal(0f, engine.Time.TimeScale);
        Frames(30, Key.Space);
        GameManager._UIManager!.Resume();
        // On into the first pit (level 2's, nine tiles from the start; level 1 keeps its first screen safe),
        // once the curtain has opened and the player is let go.
        Frames(360, Key.Right);
        Frames(45);
        Assert.Single(LevelManager.Instance!.Deaths);
        var live = ReportCollectors.Collect(session);

        string path = recorder.Save()!;
        Assert.Equal(Path.Combine(_dir, "replays", "Level2-20260102-030405.replay"), path);
        Assert.True(ReplayInput.TryLoad(path, out var replay, out string? error), error);
        Assert.Equal((2, 4242, 446), (replay!.Header.Level!.Value, replay.Header.Seed!.Value, replay.Header.Frames!.Value));
        Assert.Contains(KeyValuePair.Create(StoreKeys.Coin, 40), replay.Header.Store);
        Assert.DoesNotContain(replay.Events, e => e.Control == GameControl.Pause);

        var played = ReplayPlayer.Play(replay);
        live.Frames = played.Frames;
        Assert.Equal(ReportWriter.ToJson(live), ReportWriter.ToJson(played));
    }

    [Fact]
    public void AClearedAttemptIsKeptWithoutBeingAskedFor()
    {
        var replay = ReplaySetTests.Load(0);
        var store = HostSetup.ReplayStore(replay.Header);
        store.SetInt(StoreKeys.CurrentLevel, 0);
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false });
        var recorder = new AttemptRecorder(engine, _dir, static () => Array.Empty<KeyValuePair<string, int>>(), static () => 1, static () => new DateTime(2026, 5, 6, 7, 8, 9));
        // The committed replay stands in for the player's hands.
        var session = new GameSession(engine, replay) { BeforeFrame = recorder.BeforeFrame };
        session.Open(new HostOptions { Level = 0 });
        while (recorder.LastSaved == null && session.Frames < replay.Header.Frames + 60)
        {
            HeadlessHost.Step(session);
            recorder.AfterFrame();
        }
        Assert.Equal(Path.Combine(_dir, "replays", "Level0-20260506-070809.replay"), recorder.LastSaved);
        Assert.True(ReplayInput.TryLoad(recorder.LastSaved!, out var kept, out _));
        Assert.Equal("cleared", ReplayPlayer.Play(kept!).Outcome);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"frames {kept!.Header.Frames}"), File.ReadAllLines(recorder.LastSaved!).Single(l => l.StartsWith("frames", StringComparison.Ordinal)));
    }
}
