/*
 * Covers the two ways a wrong level number can arrive. One asked for on the command line or in a
 * recorded run is refused by the host process with the usage exit code, before anything is stored
 * or reported. One already in the store is replaced by LevelChoice.CheckStoredLevel, tested
 * directly on a memory store and once through a real start. Store opens the data folder's files,
 * both to prepare them before a process runs and to read them afterwards.
 */
using System.Text.Json;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Level numbers that name no level: refused on the command line, set right when found stored.</summary>
public sealed class LevelChoiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-levelchoice").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// In these rows the file number is the level less 50, so 106 asks for Level56.tmx. The last
    /// row is the largest int, which must be refused like the others and not overflow.
    /// </summary>
    [Theory]
    [InlineData("106", "Level56.tmx")]
    [InlineData("999999999", "Level999999949.tmx")]
    [InlineData("2147483647", "Level2147483597.tmx")]
    public void ALevelWithoutAFileIsRefusedInOneLineAndNeverStored(string level, string file)
    {
        string data = Path.Combine(_dir, "data");
        // A known value is stored first, so a refused run that wrote its level anyway would show
        // as something other than 7.
        Store(data).SetInt(StoreKeys.CurrentLevel, 7);
        string report = Path.Combine(_dir, "r.json");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--level", level, "--data-dir", data, "--report", report });
        Assert.True(code == CommandLine.UsageExitCode, $"exit {code}: {errors}");
        Assert.Single(errors.Trim().Split('\n'));
        Assert.Contains(file, errors);
        Assert.False(File.Exists(report));
        Assert.Equal(7, Store(data).GetInt(StoreKeys.CurrentLevel));
    }

    [Fact]
    public void ALevelWhoseFileTheContentLacksIsRefusedAndARecordedRunsLevelToo()
    {
        string content = OwnContent.Create(_dir);
        // Level 2 alone gets a file, so level 1 is an ordinary number that this content cannot
        // play.
        File.WriteAllText(OwnContent.LevelFile(content, 2), "<map width=\"1\" height=\"1\"/>");
        string data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = content };
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--level", "1", "--data-dir", data }, env);
        Assert.True(code == CommandLine.UsageExitCode, $"exit {code}: {errors}");
        Assert.Contains("Level1.tmx", errors);

        string inputs = Path.Combine(_dir, "in.replay");
        // The level comes from the recording's own header here, with no --level given, and must
        // pass the same check.
        File.WriteAllText(inputs, "replay 1\nlevel 106\nframes 5\n0 right down\n");
        (code, _, errors) = HostProcess.Run(new[] { "--headless", "--inputs", inputs, "--data-dir", data });
        Assert.True(code == CommandLine.UsageExitCode, $"exit {code}: {errors}");
        Assert.Single(errors.Trim().Split('\n'));
        // The key is still absent after both refusals, so neither run wrote its level before
        // checking it.
        Assert.False(Store(data).HasKey(StoreKeys.CurrentLevel));

        // The level that has its file plays.
        (code, _, errors) = HostProcess.Run(new[] { "--headless", "--level", "2", "--frames", "3", "--data-dir", data }, env);
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(2, Store(data).GetInt(StoreKeys.CurrentLevel));
    }

    /// <summary>
    /// The replacement is the unlocked level when that is itself in range, otherwise 0. Stored 106
    /// is one past the end and becomes the unlocked 105, while unlocked values of 500 and -1 are
    /// unusable and give 0.
    /// </summary>
    [Theory]
    [InlineData(999999999, 12, 12)]
    [InlineData(106, 105, 105)]
    [InlineData(-3, 0, 0)]
    [InlineData(int.MinValue, 500, 0)]
    [InlineData(int.MaxValue, -1, 0)]
    public void AStoredLevelOutsideTheGamesLevelsBecomesTheHighestUnlockedOne(int stored, int unlocked, int expected)
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, stored);
        store.SetInt(StoreKeys.Level, unlocked);
        var log = new Log(null, toConsole: false);
        Assert.True(LevelChoice.CheckStoredLevel(store, log));
        Assert.Equal(expected, store.GetInt(StoreKeys.CurrentLevel));
        // Only CurrentLevel is corrected; the unlocked level keeps its value even when it is out
        // of range.
        Assert.Equal(unlocked, store.GetInt(StoreKeys.Level));
    }

    /// <summary>
    /// 0 and 105 are the ends of the valid range and both count as inside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(105)]
    public void AStoredLevelOfTheGameIsKept(int stored)
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, stored);
        // With 3 unlocked, a stored 105 still stays: the check is against the game's range, not
        // against the player's progress.
        store.SetInt(StoreKeys.Level, 3);
        Assert.False(LevelChoice.CheckStoredLevel(store, new Log(null, toConsole: false)));
        Assert.Equal(stored, store.GetInt(StoreKeys.CurrentLevel));
    }

    [Fact]
    public void TheNextStartDoesNotReportADamagedStoredLevel()
    {
        string data = Path.Combine(_dir, "data");
        var before = Store(data);
        before.SetInt(StoreKeys.CurrentLevel, 999999999);
        before.SetInt(StoreKeys.Level, 4);
        // The coins are a witness that correcting the level leaves the rest of the progress alone.
        before.SetInt(StoreKeys.Coin, 321);
        string report = Path.Combine(_dir, "r.json");
        var (code, _, errors) = HostProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data, "--report", report });
        Assert.True(code == 0, $"exit {code}: {errors}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(4, doc.RootElement.GetProperty("level").GetInt32());
        var after = Store(data);
        Assert.Equal(4, after.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(321, after.GetInt(StoreKeys.Coin));
        // The replaced number must appear in the log, since the store no longer holds it after the
        // start.
        Assert.Contains("Stored CurrentLevel 999999999", File.ReadAllText(Path.Combine(data, HostSetup.LogFileName)));
    }

    private static FileIntStore Store(string data)
    {
        // The folder must exist before the store is used, as tests prepare values before any host
        // has run. Each call makes a new store, so it sees what a child process has written since.
        Directory.CreateDirectory(data);
        return new FileIntStore(data, new Log(null, toConsole: false));
    }
}
