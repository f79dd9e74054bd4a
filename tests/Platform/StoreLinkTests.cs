/*
 * Places symbolic links where a store expects its main or temporary file and checks where the
 * bytes of a save end up. Named is the path the store opens inside Folder, while Synced holds the
 * files that links lead to in several tests. Folders and links are made first, then the store is
 * opened and saves, and last the link is read with FileInfo and the saved file with ReadFile. The
 * directCalls argument picks between the store's two ways of saving, which must give the same
 * result.
 */
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

/// <summary>
/// A store file kept as a symbolic link (the progress in a synced folder) is saved through the link:
/// the link stays, and its target takes every save.
/// </summary>
public sealed class StoreLinkTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mpr-storelink").FullName;
    private readonly Log _log = new(null, toConsole: false);

    public void Dispose() => Directory.Delete(_root, true);

    private string Folder => Path.Combine(_root, "data");

    private string Named => Path.Combine(Folder, FileIntStore.FileName);

    private string Synced => Path.Combine(_root, "synced");

    private static byte[] GoodFile(params (string Key, int Value)[] values) =>
        FileIntStore.Serialize(values.Select(v => new KeyValuePair<string, int>(v.Key, v.Value)));

    [Theory]
    [InlineData("absolute", true)]
    [InlineData("absolute", false)]
    [InlineData("relative", true)]
    [InlineData("relative", false)]
    [InlineData("chain", true)]
    [InlineData("chain", false)]
    public void ALinkedStoreFileIsSavedAtItsTargetAndStaysALink(string kind, bool directCalls)
    {
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(Synced);
        string target = Path.Combine(Synced, "mine.dat");
        File.WriteAllBytes(target, GoodFile(("Coin", 5)));
        switch (kind)
        {
            case "absolute":
                File.CreateSymbolicLink(Named, target);
                break;
            case "relative":
                // A relative link is resolved from the folder that holds it, so this leads from
                // data up to the root and down into synced, whatever the current directory is.
                File.CreateSymbolicLink(Named, Path.Combine("..", "synced", "mine.dat"));
                break;
            default:
                // Two hops: Named leads to middle.dat, and that to mine.dat. Resolving only the
                // first would replace middle.dat with a plain file and leave 5 in the target.
                string middle = Path.Combine(_root, "middle.dat");
                File.CreateSymbolicLink(middle, target);
                File.CreateSymbolicLink(Named, middle);
                break;
        }

        var store = new FileIntStore(Folder, _log, "Progress", directCalls);
        Assert.Equal(5, store.GetInt("Coin"));
        store.SetInt("Coin", 7);

        // LinkTarget is null for an ordinary file, so this fails if a save renames a new file over
        // the link.
        Assert.NotNull(new FileInfo(Named).LinkTarget);
        Assert.True(File.Exists(target));
        Assert.Equal(7, new FileIntStore(Folder, _log).GetInt("Coin"));
        Assert.Equal(7, ReadFile(target).GetValueOrDefault("Coin"));
        // The previous state is kept beside the file it belongs to, nothing is left beside the link.
        Assert.Equal(5, ReadFile(target + ".bak").GetValueOrDefault("Coin"));
        Assert.Equal([FileIntStore.FileName], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALinkToAFileNotMadeYetGetsItAtTheFirstSave(bool directCalls)
    {
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(Synced);
        string target = Path.Combine(Synced, "new.dat");
        // The target does not exist, so the link dangles until the save creates the file behind
        // it.
        File.CreateSymbolicLink(Named, target);
        var store = new FileIntStore(Folder, _log, "Settings", directCalls);
        store.SetInt("Volume", 4);
        Assert.Equal(target, new FileInfo(Named).LinkTarget);
        Assert.Equal(4, ReadFile(target).GetValueOrDefault("Volume"));
    }

    [Fact]
    public void ALinkThatCannotBeFollowedIsSetAsideWithItsLineNotOverwritten()
    {
        Directory.CreateDirectory(Folder);
        string other = Path.Combine(_root, "other.dat");
        // The two links point at each other, so following either never reaches a file.
        File.CreateSymbolicLink(Named, other);
        File.CreateSymbolicLink(other, Named);
        var store = new FileIntStore(Folder, _log);
        store.SetInt("Coin", 1);
        Assert.True(_log.Contains($"Progress file {Named} is a link that cannot be followed"));
        string aside = Assert.Single(Directory.GetFileSystemEntries(Folder, FileIntStore.FileName + ".damaged-*"));
        // The link itself was renamed, so its target can still be read from the new name.
        Assert.Equal(other, new FileInfo(aside).LinkTarget);
        Assert.Equal(1, new FileIntStore(Folder, _log).GetInt("Coin"));
    }

    // The temporary file is opened for writing as it stands: a link left at its name would take the
    // bytes somewhere else, and the rename would then put the link in the file's place.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALinkLeftAtTheTemporaryNameIsRemovedNotWrittenThrough(bool directCalls)
    {
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(Synced);
        string elsewhere = Path.Combine(Synced, "elsewhere.dat");
        File.CreateSymbolicLink(Named + ".tmp", elsewhere);
        var store = new FileIntStore(Folder, _log, "Progress", directCalls);
        store.SetInt("Coin", 9);
        Assert.Null(new FileInfo(Named).LinkTarget);
        Assert.Equal(9, ReadFile(Named).GetValueOrDefault("Coin"));
        // Writing through the link would have created this file, since it did not exist before.
        Assert.False(File.Exists(elsewhere));
    }

    private static Dictionary<string, int> ReadFile(string path)
    {
        // TryParse fills the dictionary it is given and returns false with a reason when the file
        // does not pass. A missing key later reads as 0 through GetValueOrDefault, which differs
        // from the numbers expected here (4, 5, 7, 9).
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        Assert.True(FileIntStore.TryParse(File.ReadAllBytes(path), values, out string reason), reason);
        return values;
    }
}
