/*
 * Checks the integer store's file format, its recovery from damage and its behaviour when the disk
 * refuses a write. Most tests set values through one store and open a second on the same folder,
 * so that what they read has come from disk; others put prepared bytes in the main or backup place
 * before opening. Damaged samples are used twice, once against the parser alone and once against a
 * whole opening. The stores made by one test share a log, so counts of log lines cover all its
 * openings and saves.
 */
using System.Text;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

public sealed class StoreFileTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; nothing creates the folder yet. The test framework makes a new
    /// instance for each test case, so the random part gives each case a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mpr-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(null, toConsole: false);

    public void Dispose()
    {
        // Tests that only parse bytes or work out a path never create the folder, and deleting a
        // missing one would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private string MainPath => Path.Combine(_folder, FileIntStore.FileName);

    private string BackupPath => MainPath + ".bak";

    private FileIntStore Open() => new(_folder, _log);

    /// <summary>
    /// Lists folders as well as files, since the thing set aside may be a folder. The prefix is
    /// followed directly by ".damaged-", so asking for the main file does not also count a backup
    /// that was set aside.
    /// </summary>
    private string[] SetAsideFiles(string prefix) =>
        Directory.GetFileSystemEntries(_folder, prefix + ".damaged-*").Select(Path.GetFileName).ToArray()!;

    private static byte[] GoodFile(params (string Key, int Value)[] values) =>
        FileIntStore.Serialize(values.Select(v => new KeyValuePair<string, int>(v.Key, v.Value)));

    /// <summary>A file whose checksum line is right for whatever body it is given.</summary>
    private static byte[] WithValidSum(string body)
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        return WithValidSum(b);
    }

    /// <summary>
    /// The sum covers all the bytes before its own line and is written as eight lower-case hex
    /// digits. With a right sum the checksum cannot be the reason for refusal, so the parser has to
    /// object to the body itself.
    /// </summary>
    private static byte[] WithValidSum(byte[] body)
    {
        string sum = $"sum={Crc32.Compute(body):x8}\n";
        return body.Concat(Encoding.ASCII.GetBytes(sum)).ToArray();
    }

    [Fact]
    public void ValuesComeBackInANewInstanceAndUnwrittenKeysReadZero()
    {
        var store = Open();
        store.SetInt("Coin", 120);
        store.SetInt("Star3", 2);
        store.SetInt("Low", int.MinValue);
        store.SetInt("High", int.MaxValue);
        store.SetInt("Zero", 0);
        store.SetInt("Coin", 95);

        var again = Open();
        Assert.Equal(95, again.GetInt("Coin"));
        Assert.Equal(2, again.GetInt("Star3"));
        Assert.Equal(int.MinValue, again.GetInt("Low"));
        Assert.Equal(int.MaxValue, again.GetInt("High"));
        Assert.True(again.HasKey("Zero"));
        Assert.Equal(0, again.GetInt("Never"));
        Assert.False(again.HasKey("Never"));
        // Keys are case-sensitive: "coin" is a different key from "Coin" and reads as unwritten.
        Assert.Equal(0, again.GetInt("coin"));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void TheFileIsReadableTextWithHeaderSortedKeysAndChecksum()
    {
        var store = Open();
        store.SetInt("b", 2);
        store.SetInt("a", -1);
        string[] lines = File.ReadAllText(MainPath).Split('\n');
        Assert.Equal("MPR-STORE 1", lines[0]);
        Assert.Equal("a=-1", lines[1]);
        Assert.Equal("b=2", lines[2]);
        Assert.Matches("^sum=[0-9a-f]{8}$", lines[3]);
        // The file ends with a line end, so splitting leaves one empty piece after the checksum.
        Assert.Equal("", lines[4]);
    }

    [Fact]
    public void EachSaveWritesExactlyTheCurrentValuesWhateverWasWrittenBefore()
    {
        var store = Open();
        store.SetInt("Star3", 2);
        // The longest possible value is later replaced by 5, so the file gets shorter there;
        // leftover bytes from the earlier save would make the comparison fail.
        store.SetInt("Coin", int.MinValue);
        store.SetInt("\u00e9\n", -7);
        store.SetInt("Coin", 5);
        // Sorted by code unit, escaped, UTF-8, then the checksum of everything before it.
        byte[] body = Encoding.UTF8.GetBytes("MPR-STORE 1\nCoin=5\nStar3=2\n\u00e9\\n=-7\n");
        byte[] sum = Encoding.ASCII.GetBytes($"sum={Crc32.Compute(body):x8}\n");
        Assert.Equal([.. body, .. sum], File.ReadAllBytes(MainPath));
        Assert.Equal([.. body, .. sum], FileIntStore.Serialize(store.Values));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void KeysComingInAnyOrderBeforeAndAfterAReopenAreSavedInSortedOrder(int seed)
    {
        // More keys than the store first makes room for, odd ones among them, each new key followed
        // by a change to a known one, half of them written after the store was opened again.
        var random = new Random(seed);
        // 20 odd keys and 300 plain ones make 320, so the store is opened again at index 160. The
        // seed fixes the order, which makes a failure repeatable.
        var keys = ((IEnumerable<object[]>)OddKeys()).Select(static row => (string)row[0]).Concat(Enumerable.Range(0, 300).Select(i => "Star" + i)).ToArray();
        random.Shuffle(keys);
        var store = Open();
        for (int i = 0; i < keys.Length; i++)
        {
            if (i == keys.Length / 2)
            {
                store = Open();
            }
            store.SetInt(keys[i], random.Next(-1000, 1000));
            // Next(i + 1) gives an index from 0 to i, so the key chosen is one already written,
            // possibly the one just added.
            store.SetInt(keys[random.Next(i + 1)], i);
            // Compares at every 37th step and at the last one, which keeps the number of file
            // reads low while still covering both sides of the reopening.
            if (i % 37 == 0 || i == keys.Length - 1)
            {
                Assert.Equal(FileIntStore.Serialize(store.Values), File.ReadAllBytes(MainPath));
            }
        }
        // Two keys that were escaped to the same text would bring this count below 320.
        Assert.Equal(keys.Length, Open().Values.Count);
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void AFolderTakenAwayWhileTheGameRunsIsMadeAgainByTheNextSave()
    {
        var store = Open();
        store.SetInt("Coin", 3);
        Directory.Delete(_folder, recursive: true);
        store.SetInt("Coin", 4);
        Assert.True(store.IsSaved);
        Assert.Equal(4, Open().GetInt("Coin"));
        Assert.Empty(_log.Recent);
    }

    public static TheoryData<string> OddKeys() => new()
    {
        "",
        "=",
        "a=b",
        "==5",
        "line\nbreak",
        "cr\rhere",
        "tab\there",
        @"back\slash",
        @"\u0041",
        @"\",
        "sum=00000000",
        "MPR-STORE 1",
        " spaced ",
        "nul\0char",
        "ünïcødé",
        "emoji \U0001F600",
        "lone \uD800 high",
        "lone \uDC00 low",
        "ends high \uD83D",
        "sep\u2028para\u2029",
    };

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void KeysWithOddCharactersRoundTripWithoutTouchingOtherKeys(string key)
    {
        var store = Open();
        store.SetInt("Coin", 7);
        store.SetInt(key, 42);
        store.SetInt("Zed", 9);

        var again = Open();
        Assert.Equal(42, again.GetInt(key));
        Assert.Equal(7, again.GetInt("Coin"));
        Assert.Equal(9, again.GetInt("Zed"));
        Assert.Equal(3, again.Values.Count);
        // Header, three entries, checksum, final line end: nothing in a key may break a line.
        Assert.Equal(6, File.ReadAllText(MainPath).Split('\n').Length);
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void ThePreviousGoodCopyIsKeptAsBackup()
    {
        var store = Open();
        store.SetInt("Coin", 1);
        // The first save has no earlier file to keep. The second one turns the file holding 1 into
        // the backup.
        store.SetInt("Coin", 2);
        var backup = new Dictionary<string, int>();
        Assert.True(FileIntStore.TryParse(File.ReadAllBytes(BackupPath), backup, out _));
        Assert.Equal(1, backup["Coin"]);
    }

    [Fact]
    public void AnUnchangedValueIsNotWrittenAgain()
    {
        var store = Open();
        store.SetInt("Coin", 5);
        byte[] marker = Encoding.ASCII.GetBytes("untouched");
        // The marker replaces the file behind the store's back, so any write by the next call
        // would show, even one with the same values.
        File.WriteAllBytes(MainPath, marker);
        store.SetInt("Coin", 5);
        Assert.Equal(marker, File.ReadAllBytes(MainPath));
        store.SetInt("Coin", 6);
        Assert.Equal(6, Open().GetInt("Coin"));
    }

    [Fact]
    public void WritingZeroToANewKeyIsStored()
    {
        // Zero is also what an unwritten key reads as, so comparing with GetInt alone would take
        // this for no change and skip the save.
        Open().SetInt("Sound", 0);
        Assert.True(Open().HasKey("Sound"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("MPR-STORE 1\nCoin=")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    public void ALeftoverTemporaryFileFromAnInterruptedWriteIsIgnoredAndRemoved(string tempContents)
    {
        Open().SetInt("Coin", 30);
        File.WriteAllText(MainPath + ".tmp", tempContents);

        var store = Open();
        Assert.Equal(30, store.GetInt("Coin"));
        Assert.False(File.Exists(MainPath + ".tmp"));
        // The leftover is deleted, not kept under a damaged name, whatever it holds.
        Assert.Empty(SetAsideFiles(FileIntStore.FileName));
        store.SetInt("Coin", 31);
        Assert.Equal(31, Open().GetInt("Coin"));
    }

    public static TheoryData<string, byte[]> DamagedContents()
    {
        // The text is "MPR-STORE 1", "Coin=500", "Level=12" and the sum, each with a line end. The
        // header takes 12 bytes, so a cut at 20 ends right after "Coin=500" and loses its line
        // end. The text is pure ASCII, so a character index found in it is also a byte offset.
        byte[] good = GoodFile(("Coin", 500), ("Level", 12));
        string goodText = Encoding.UTF8.GetString(good);
        // The rows fall into two groups. Cut or edited files fail on their shape or on a stale
        // sum, while those from WithValidSum carry a right sum and must fail on content:
        // 2147483648 is one more than int.MaxValue, and 0xC3 opens a two-byte sequence that 0x28
        // cannot continue.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "cut after the header", good[..12] },
            { "cut inside an entry", good[..20] },
            { "cut before the sum line", good[..goodText.IndexOf("sum=", StringComparison.Ordinal)] },
            { "cut inside the sum line", good[..^3] },
            { "last newline missing", good[..^1] },
            { "value changed", Encoding.UTF8.GetBytes(goodText.Replace("Coin=500", "Coin=900", StringComparison.Ordinal)) },
            { "key changed", Encoding.UTF8.GetBytes(goodText.Replace("Coin", "Cain", StringComparison.Ordinal)) },
            { "line ends converted", Encoding.UTF8.GetBytes(goodText.Replace("\n", "\r\n", StringComparison.Ordinal)) },
            { "garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 % 251)).ToArray() },
            { "zeros", new byte[4096] },
            { "other text file", Encoding.UTF8.GetBytes("Coin=500\nLevel=12\n") },
            { "newer version", WithValidSum("MPR-STORE 2\nCoin=500\n") },
            { "value not a number", WithValidSum("MPR-STORE 1\nCoin=lots\n") },
            { "value too big", WithValidSum("MPR-STORE 1\nCoin=2147483648\n") },
            { "entry without =", WithValidSum("MPR-STORE 1\nCoin\n") },
            { "bad escape", WithValidSum("MPR-STORE 1\nCo\\in=1\n") },
            { "short \\u escape", WithValidSum("MPR-STORE 1\nCo\\u00=1\n") },
            { "key repeated", WithValidSum("MPR-STORE 1\nCoin=1\nCoin=2\n") },
            { "invalid UTF-8", WithValidSum(Encoding.ASCII.GetBytes("MPR-STORE 1\nC").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.ASCII.GetBytes("=1\n")).ToArray()) },
            { "sum not hex", Encoding.UTF8.GetBytes(goodText[..goodText.IndexOf("sum=", StringComparison.Ordinal)] + "sum=zzzzzzzz\n") },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedFileIsSetAsideAndTheBackupIsUsed(string what, byte[] damaged)
    {
        // No store has been opened yet, so the folder has to be made before the files can be
        // placed in it.
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(BackupPath, GoodFile(("Coin", 250), ("Level", 11)));
        File.WriteAllBytes(MainPath, damaged);

        var store = Open();

        Assert.Equal(250, store.GetInt("Coin"));
        Assert.Equal(11, store.GetInt("Level"));
        string aside = Assert.Single(SetAsideFiles(FileIntStore.FileName));
        // The damaged bytes must survive unchanged under the new name, so that nothing is lost by
        // recovering.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_folder, aside)));
        // Opening does not write the recovered values back; the main file stays absent until a
        // value is saved.
        Assert.False(File.Exists(MainPath), what);
        string line = Assert.Single(_log.Recent);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Contains("backup", line, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ParsingRejectsDamagedContents(string what, byte[] damaged)
    {
        var into = new Dictionary<string, int>();
        Assert.False(FileIntStore.TryParse(damaged, into, out string reason), what);
        Assert.NotEmpty(reason);
        // A refused file must hand over nothing, not even entries that were fine by themselves,
        // such as the first Coin in the row with a repeated key.
        Assert.Empty(into);
    }

    [Fact]
    public void NoCutOfAGoodFileIsTakenForAGoodFile()
    {
        byte[] good = GoodFile(("Coin", 123456), ("Level", 3), ("Star1", 3), ("Star2", 1));
        var into = new Dictionary<string, int>();
        Assert.True(FileIntStore.TryParse(good, into, out _));
        // Runs from 0 to one byte short of the full length; the full length is left out because it
        // is the good file accepted above.
        for (int length = 0; length < good.Length; length++)
        {
            Assert.False(FileIntStore.TryParse(good[..length], into, out _), $"accepted the first {length} bytes");
        }
    }

    [Fact]
    public void WhenFileAndBackupAreBothDamagedTheGameStartsEmptyAndKeepsSaving()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(MainPath, "garbage");
        // Dropping four bytes removes the line end and three of the eight sum digits.
        File.WriteAllBytes(BackupPath, GoodFile(("Coin", 250))[..^4]);

        var store = Open();

        Assert.Equal(0, store.GetInt("Coin"));
        Assert.Empty(store.Values);
        Assert.Single(SetAsideFiles(FileIntStore.FileName));
        Assert.Single(SetAsideFiles(FileIntStore.FileName + ".bak"));
        // One line for the main file and one for the backup.
        Assert.Equal(2, _log.Recent.Count);
        Assert.Contains("empty progress", _log.Recent[0], StringComparison.Ordinal);

        store.SetInt("Coin", 3);
        Assert.Equal(3, Open().GetInt("Coin"));
    }

    [Fact]
    public void AMissingFileWithAGoodBackupUsesTheBackup()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(BackupPath, GoodFile(("Coin", 40)));
        var store = Open();
        Assert.Equal(40, store.GetInt("Coin"));
        Assert.Contains("missing", Assert.Single(_log.Recent), StringComparison.Ordinal);
        // Saving Level must write the Coin recovered from the backup too, since a save holds all
        // current values and not just the changed one.
        store.SetInt("Level", 2);
        var again = Open();
        Assert.Equal(40, again.GetInt("Coin"));
        Assert.Equal(2, again.GetInt("Level"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsSetAsideAndTheBackupUsed()
    {
        // A folder in the file's place cannot be opened for reading, even by an administrator.
        Directory.CreateDirectory(MainPath);
        File.WriteAllBytes(BackupPath, GoodFile(("Coin", 77)));

        var store = Open();

        Assert.Equal(77, store.GetInt("Coin"));
        Assert.Single(SetAsideFiles(FileIntStore.FileName));
        Assert.Contains("damaged", Assert.Single(_log.Recent), StringComparison.Ordinal);
        store.SetInt("Coin", 78);
        Assert.Equal(78, Open().GetInt("Coin"));
    }

    [Fact]
    public void AnUnusableFolderLogsAndKeepsValuesInMemory()
    {
        Directory.CreateDirectory(_folder);
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // The path runs through an ordinary file, so the folder can never be created and each save
        // fails.
        var store = new FileIntStore(Path.Combine(blocker, "MarblePeakRun"), _log);
        Assert.Contains("cannot be used", Assert.Single(_log.Recent), StringComparison.Ordinal);

        store.SetInt("Coin", 12);
        store.SetInt("Level", 4);

        Assert.Equal(12, store.GetInt("Coin"));
        Assert.Equal(4, store.GetInt("Level"));
        Assert.False(store.IsSaved);
        // One line from opening and one for each of the two failed saves.
        Assert.Equal(3, _log.Recent.Count);
        Assert.All(_log.Recent.Skip(1), l => Assert.Contains("Could not save progress", l, StringComparison.Ordinal));
    }

    [Fact]
    public void AfterAFailedWriteTheNextWriteSavesEverythingEvenAnUnchangedValue()
    {
        var store = Open();
        store.SetInt("Coin", 1);
        // Something occupying the temporary name makes the next write fail.
        Directory.CreateDirectory(MainPath + ".tmp");
        store.SetInt("Level", 5);
        Assert.False(store.IsSaved);
        Assert.Equal(5, store.GetInt("Level"));

        // This delete is not recursive, so it also needs the failed save to have left the folder
        // there and empty.
        Directory.Delete(MainPath + ".tmp");
        // The value equals the one in memory, which would normally mean no write. After a failed
        // save that shortcut must not apply, or Level would never reach the disk.
        store.SetInt("Level", 5);

        Assert.True(store.IsSaved);
        var again = new Dictionary<string, int>();
        // Parses the main file directly instead of opening a store, which could fall back on the
        // backup and hide a bad main file.
        Assert.True(FileIntStore.TryParse(File.ReadAllBytes(MainPath), again, out _));
        Assert.Equal(5, again["Level"]);
        Assert.Equal(1, again["Coin"]);
        Assert.Contains(_log.Recent, l => l.Contains("Could not save progress", StringComparison.Ordinal));
    }

    [Fact]
    public void ANullKeyNeitherThrowsNorStores()
    {
        var store = Open();
        store.SetInt(null!, 3);
        Assert.Equal(0, store.GetInt(null!));
        Assert.False(store.HasKey(null!));
        Assert.Empty(store.Values);
        // Three calls with a null key leave one line between them.
        Assert.Single(_log.Recent);
    }

    /// <summary>
    /// XDG_DATA_HOME counts only when it holds an absolute path; when it is unset, empty or
    /// relative, the folder falls back to .local/share under the home folder. With the Windows flag
    /// set, the application data folder is used instead.
    /// </summary>
    [Theory]
    [InlineData(true, null, @"C:\Users\p\AppData\Roaming", "/home/p", @"C:\Users\p\AppData\Roaming/MarblePeakRun")]
    [InlineData(false, "/data/xdg", "", "/home/p", "/data/xdg/MarblePeakRun")]
    [InlineData(false, null, "", "/home/p", "/home/p/.local/share/MarblePeakRun")]
    [InlineData(false, "", "", "/home/p", "/home/p/.local/share/MarblePeakRun")]
    [InlineData(false, "relative/dir", "", "/home/p", "/home/p/.local/share/MarblePeakRun")]
    public void DefaultFolderFollowsThePlatformRules(bool windows, string? xdg, string appData, string home, string expected)
    {
        string got = FileIntStore.DefaultFolder(windows, name => name == "XDG_DATA_HOME" ? xdg : null, appData, home);
        // Separators are made alike on both sides, so the rows for either platform can run on any
        // system.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), got.Replace('/', Path.DirectorySeparatorChar));
    }
}
