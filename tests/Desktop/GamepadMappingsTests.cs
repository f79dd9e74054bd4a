/*
 * Checks how GamepadMappings.Apply reads a mappings file, what it passes on and what it logs. The
 * Apply helper here supplies a delegate in place of the window library: it collects the text in
 * _handed and returns a chosen answer, while _lines collects the log through the LineWritten
 * event. Most tests put something at FilePath, call the helper and inspect those two lists. The
 * last one starts the real window process instead and reads the log.txt it leaves.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>A gamecontrollerdb.txt in the data folder: good lines reach the window library, anything else is one log line.</summary>
public sealed class GamepadMappingsTests : IDisposable
{
    private const string PadA = "030000005e0400008e02000010010000,Test Pad A,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftx:a0,lefty:a1,dpup:h0.1,platform:Linux,";
    private const string PadB = "03000000de2800000112000001000000,Test Pad B,a:b1,b:b2,start:b9,dpleft:h0.8,dpright:h0.2,platform:Linux,";

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-pads").FullName;
    private readonly Log _log = new(null, toConsole: false);
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    private readonly List<string> _handed = new();

    public GamepadMappingsTests() => _log.LineWritten += (level, line) => _lines.Add((level, line));

    public void Dispose() => Directory.Delete(_dir, true);

    private string FilePath => Path.Combine(_dir, GamepadMappings.FileName);

    /// <summary>
    /// The answer plays the library's return value: 1 means the mappings were taken, and 0 makes
    /// Apply log a refusal.
    /// </summary>
    private void Apply(int answer = 1) => GamepadMappings.Apply(_dir, _log, m =>
    {
        _handed.Add(m);
        return answer;
    });

    [Fact]
    public void NoFileIsNoLineAndNothingHandedOver()
    {
        Apply();
        Assert.Empty(_handed);
        Assert.Empty(_lines);
    }

    [Fact]
    public void GoodMappingsAreHandedOverWithoutTheComments()
    {
        File.WriteAllText(FilePath, $"# Game controller mappings\r\n\r\n{PadA}\r\n{PadB}\r\n");
        Apply();
        // Both mappings arrive in a single call, with the comment and the blank line gone and the
        // \r\n endings turned into \n.
        Assert.Equal($"{PadA}\n{PadB}\n", Assert.Single(_handed));
        Assert.Equal((LogLevel.Info, $"Gamepad mappings: 2 read from {FilePath}"), Assert.Single(_lines));
    }

    public static TheoryData<string, string> BadLines() => new()
    {
        { "not a mapping at all", "left out (the first on line 2); 1 used" },
        { "0300000,Short Guid,a:b0,", "left out (the first on line 2)" },
        { "zz0000005e0400008e02000010010000,Not Hex,a:b0,", "left out" },
        { "030000005e0400008e02000010010000,No Pairs", "left out" },
        { "030000005e0400008e02000010010000,Bad Pair,a:b0,start,", "left out" },
        { "030000005e0400008e02000010010000,Too Long," + string.Concat(Enumerable.Repeat("a:b0,", 250)), "left out" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLineIsLeftOutInOneLogLineAndTheGoodOnesStillServe(string bad, string said)
    {
        File.WriteAllText(FilePath, $"{PadA}\n{bad}\n");
        Apply();
        Assert.Equal($"{PadA}\n", Assert.Single(_handed));
        // The filter asks for exactly one warning and leaves lines of other levels out of the
        // count.
        var warning = Assert.Single(_lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected texts tell three cases apart: lines that are not mappings, bytes that cannot be
    /// read as text, and a file with nothing in it to judge. Comments alone count as the last case,
    /// just like an empty file.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken() => new()
    {
        { "words only", "these are my gamepad settings\nplease read them\n"u8.ToArray(), "no line in it is a mapping (line 1 is the first of 2" },
        { "bytes that are not text", [0xFF, 0xFE, 0x00, 0x13, 0xC3, 0x28], "it is not text" },
        { "comments only", "# nothing yet\n"u8.ToArray(), "it holds no mapping" },
        { "empty", [], "it holds no mapping" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AFileWithNoMappingIsOneLogLineAndNothingIsHandedOver(string what, byte[] contents, string said)
    {
        File.WriteAllBytes(FilePath, contents);
        Apply();
        Assert.True(_handed.Count == 0, what);
        var line = Assert.Single(_lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(said, line.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderInItsPlaceOrAHugeFileIsOneLogLine()
    {
        // A folder at this path has to be told apart from no file at all, which logs nothing.
        Directory.CreateDirectory(FilePath);
        Apply();
        Assert.Contains("a folder stands in its place", Assert.Single(_lines).Line, StringComparison.Ordinal);
        Directory.Delete(FilePath);
        // Cleared so that Assert.Single counts the second call alone. _handed is left as it is, so
        // the final check covers both calls.
        _lines.Clear();
        using (var f = File.Create(FilePath))
        {
            // Sets the size to 5 MiB without writing any contents.
            f.SetLength(5L * 1024 * 1024);
        }
        Apply();
        Assert.Contains("far more than a mappings file holds", Assert.Single(_lines).Line, StringComparison.Ordinal);
        Assert.Empty(_handed);
    }

    [Fact]
    public void MappingsTheLibraryRefusesAreOneLogLine()
    {
        File.WriteAllText(FilePath, PadA + "\n");
        Apply(answer: 0);
        Assert.Contains("refused by the window library", Assert.Single(_lines).Line, StringComparison.Ordinal);
    }

    [XvfbFact]
    public void TheWindowTakesTheMappingsAndABrokenFileDoesNotStopIt()
    {
        foreach (var (contents, expected) in new[] { ($"{PadA}\n{PadB}\n", "Gamepad mappings: 2 read from"), ("not a mapping\n", "not used: no line in it is a mapping") })
        {
            // The folder name comes from the length of the expected text, 29 and 36 characters
            // here, so each case gets its own log.txt. A further case with an equal length would
            // share a folder.
            string data = Directory.CreateDirectory(Path.Combine(_dir, "data-" + expected.Length)).FullName;
            File.WriteAllText(Path.Combine(data, GamepadMappings.FileName), contents);
            var (code, output, errors) = HostProcess.Run(["--frames", "10", "--data-dir", data], window: true);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            string[] log = File.ReadAllLines(Path.Combine(data, "log.txt"));
            Assert.Single(log, l => l.Contains("Gamepad mappings", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains(expected, StringComparison.Ordinal));
        }
    }
}
