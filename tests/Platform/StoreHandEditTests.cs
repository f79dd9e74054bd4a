/*
 * Writes raw store files into a temporary folder, opens them, and checks which values were read,
 * what was set aside and what was logged. FileIntStore.OpenHandEditable has to use the lines it
 * can read, while the plain constructor has to refuse the same kind of edit once the checksum no
 * longer fits. Each test puts its file at MainPath before it opens the store, because opening is
 * what reads, sets aside and logs. The test constructor hooks the log beforehand, so _lines also
 * catches what opening writes.
 */
using System.Text;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Platform;

/// <summary>
/// A store opened as hand-editable (the settings) takes a file a person has edited, checksum aside;
/// the progress store still treats the same edit as damage.
/// </summary>
public sealed class StoreHandEditTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no case sees another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mpr-handedit").FullName;
    private readonly Log _log = new(null, toConsole: false);
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public StoreHandEditTests() => _log.LineWritten += (level, line) => _lines.Add((level, line));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string MainPath => Path.Combine(_folder, FileIntStore.FileName);

    private string[] SetAside() => Directory.GetFileSystemEntries(_folder, FileIntStore.FileName + ".damaged-*");

    /// <summary>The file as the game wrote it: MusicVolume=70, TouchSize=120, with its checksum.</summary>
    private string Written() => Encoding.UTF8.GetString(FileIntStore.Serialize(
        [new KeyValuePair<string, int>("MusicVolume", 70), new KeyValuePair<string, int>("TouchSize", 120)]));

    /// <summary>
    /// Rows are a label and the file's text. Each text must read as MusicVolume 50 and TouchSize
    /// 120, because the theory checks those two numbers for every row.
    /// </summary>
    public static TheoryData<string, string> Edits() => new()
    {
        { "a value changed, the old sum kept", "MPR-STORE 1\nMusicVolume=50\nTouchSize=120\nsum=00000000\n" },
        { "the sum line taken away", "MPR-STORE 1\nMusicVolume=50\nTouchSize=120\n" },
        { "written from scratch", "MusicVolume=50\nTouchSize=120" },
        { "spaces, comments, blank lines and Windows line ends", "# my settings\r\n\r\n  MusicVolume = 50  \r\nTouchSize=120\r\n" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AHandEditedSettingsFileIsUsedAsItStands(string what, string contents)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(MainPath, contents);
        var store = FileIntStore.OpenHandEditable(_folder, _log, "Settings");
        Assert.True(store.GetInt("MusicVolume") == 50, what);
        Assert.Equal(120, store.GetInt("TouchSize"));
        Assert.Empty(SetAside());
        Assert.Contains(_lines, l => l.Level == LogLevel.Info && l.Line.Contains("edited by hand", StringComparison.Ordinal));
        Assert.DoesNotContain(_lines, l => l.Level != LogLevel.Info);
        // The next save writes the file with a checksum that fits again.
        store.SetInt("MusicVolume", 40);
        Assert.True(FileIntStore.TryParse(File.ReadAllBytes(MainPath), new Dictionary<string, int>(), out string reason), reason);
    }

    [Fact]
    public void TheSameEditToTheProgressIsDamage()
    {
        // Only the value changes, from 70 to 50; the sum line still belongs to 70, which is what
        // makes the file fail its check.
        File.WriteAllText(MainPath, Written().Replace("MusicVolume=70", "MusicVolume=50", StringComparison.Ordinal));
        var store = new FileIntStore(_folder, _log, "Progress");
        // No .bak was written, so there is nothing to fall back on and the key is absent.
        Assert.False(store.HasKey("MusicVolume"));
        Assert.Single(SetAside());
    }

    public static TheoryData<string, string, string> BadLines() => new()
    {
        { "MusicVolume=loud", "MusicVolume", "line 2: MusicVolume = 'loud' is not a whole number; MusicVolume keeps its default" },
        { "MusicVolume=", "MusicVolume", "line 2: MusicVolume = '' is not a whole number" },
        { "MusicVolume=99999999999", "MusicVolume", "is not a whole number" },
        { "MusicVolume 50", "MusicVolume", "line 2 'MusicVolume 50' is not KEY=NUMBER; left out" },
        { "=50", "MusicVolume", "line 2 '=50' is not KEY=NUMBER" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ALineThatDoesNotReadIsLeftOutInOneLogLineAndTheRestIsUsed(string line, string missing, string said)
    {
        File.WriteAllText(MainPath, $"MPR-STORE 1\n{line}\nTouchSize=120\nsum=00000000\n");
        var store = FileIntStore.OpenHandEditable(_folder, _log, "Settings");
        Assert.False(store.HasKey(missing));
        Assert.Equal(120, store.GetInt("TouchSize"));
        Assert.Empty(SetAside());
        // Exactly one warning, so neither the sum line nor the good TouchSize line may bring
        // another.
        var warning = Assert.Single(_lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void AKeyGivenTwiceTakesTheLastValueAndSaysSo()
    {
        File.WriteAllText(MainPath, "MusicVolume=10\nMusicVolume=60\n");
        var store = FileIntStore.OpenHandEditable(_folder, _log, "Settings");
        Assert.Equal(60, store.GetInt("MusicVolume"));
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Line.Contains("line 2: MusicVolume is given again", StringComparison.Ordinal));
    }

    [Fact]
    public void ManyBadLinesAreNamedUpToTenAndCounted()
    {
        // One good line and 25 junk lines: ten get a warning each, and an eleventh warning counts
        // the other 25 - 10 = 15.
        File.WriteAllText(MainPath, "MusicVolume=50\n" + string.Concat(Enumerable.Range(0, 25).Select(i => $"junk {i}\n")));
        var store = FileIntStore.OpenHandEditable(_folder, _log, "Settings");
        Assert.Equal(50, store.GetInt("MusicVolume"));
        var warnings = _lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Equal(11, warnings.Count);
        Assert.EndsWith("15 more lines left out", warnings[^1].Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row holds a line that would read under version 1, yet the header alone has to make
    /// the whole file unusable.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable() => new()
    {
        { "words only", Encoding.UTF8.GetBytes("not settings") },
        { "bytes that are not text", [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28] },
        { "empty", [] },
        { "a later version", Encoding.UTF8.GetBytes("MPR-STORE 2\nMusicVolume=50\n") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AFileWhereNothingReadsIsStillDamagedAndTheBackupUsed(string what, byte[] contents)
    {
        // The backup holds 30, a number no row contains, so reading 30 proves it came from there.
        File.WriteAllBytes(MainPath + ".bak", FileIntStore.Serialize([new KeyValuePair<string, int>("MusicVolume", 30)]));
        File.WriteAllBytes(MainPath, contents);
        var store = FileIntStore.OpenHandEditable(_folder, _log, "Settings");
        Assert.True(store.GetInt("MusicVolume") == 30, what);
        Assert.Single(SetAside());
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Line.Contains("damaged", StringComparison.Ordinal));
    }
}
