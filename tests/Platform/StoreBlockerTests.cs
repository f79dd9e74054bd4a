/*
 * Checks that opening a store clears away a folder or file that occupies a name the store needs,
 * and that this costs one log line. A test puts the obstacle in place, opens the store with a
 * fresh log, saves through it, then opens again with another fresh log. An empty second log shows
 * that the obstacle did not come back.
 */
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Something standing where the store's files or folder belong is set aside once; saving works again.</summary>
public sealed class StoreBlockerTests : IDisposable
{
    private readonly string _parent = Directory.CreateTempSubdirectory("mpr-blocker").FullName;

    public void Dispose() => Directory.Delete(_parent, recursive: true);

    [Theory]
    [InlineData(FileIntStore.FileName + ".bak", "Progress backup")]
    [InlineData(FileIntStore.FileName + ".tmp", "Progress temporary file")]
    public void AFolderWhereTheBackupOrTemporaryFileGoesIsSetAsideOnce(string name, string named)
    {
        string folder = Path.Combine(_parent, "data");
        var first = new FileIntStore(folder, new Log(null, toConsole: false));
        first.SetInt("Coin", 5);
        // The second save gives the store a previous file to keep, so a backup exists before its
        // name is taken over.
        first.SetInt("Coin", 6);
        string blocked = Path.Combine(folder, name);
        // File.Delete does nothing when the file is absent, so this line serves both rows, whether
        // or not the name is in use.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);

        var log = new Log(null, toConsole: false);
        var store = new FileIntStore(folder, log);
        string line = Assert.Single(log.Recent);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains("set aside", line, StringComparison.Ordinal);
        store.SetInt("Coin", 7);
        // Two changed values make two full saves, so the freed names are used again.
        store.SetInt("Coin", 8);
        Assert.True(store.IsSaved);

        var later = new Log(null, toConsole: false);
        Assert.Equal(8, new FileIntStore(folder, later).GetInt("Coin"));
        Assert.Empty(later.Recent);
    }

    [Fact]
    public void AFileWhereTheSettingsFolderGoesIsSetAsideOnceAndNamedAsSettings()
    {
        string folder = Path.Combine(_parent, "settings");
        File.WriteAllText(folder, "not a folder");
        var log = new Log(null, toConsole: false);
        var store = new FileIntStore(folder, log, "Settings");
        string line = Assert.Single(log.Recent);
        // The line is cut at its first "Settings" so that text the log may put in front does not
        // matter. The lower-case folder name in the path cannot match, as the search is ordinal.
        Assert.StartsWith("Settings folder", line[line.IndexOf("Settings", StringComparison.Ordinal)..], StringComparison.Ordinal);
        Assert.DoesNotContain("Progress", line, StringComparison.Ordinal);
        store.SetInt("MusicVolume", 40);
        Assert.True(store.IsSaved);

        var later = new Log(null, toConsole: false);
        Assert.Equal(40, new FileIntStore(folder, later, "Settings").GetInt("MusicVolume"));
        Assert.Empty(later.Recent);
    }
}
