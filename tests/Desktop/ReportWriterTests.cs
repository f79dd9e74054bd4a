/*
 * Pins the JSON report that ReportWriter makes from a GameReportData: key names, key order, value
 * types and what is written for missing or non-finite values. Two tests parse the result of ToJson
 * in memory. The third calls Write twice on one path in a temporary folder and looks at what is
 * left on disk.
 */
using System.Text.Json;
using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

public class ReportWriterTests
{
    /// <summary>
    /// Compared as sequences with the parsed properties, so a key that is added, dropped, renamed
    /// or moved fails the test. Update these lists together with the writer.
    /// </summary>
    private static readonly string[] TopKeys = { "level", "file", "world", "frames", "player", "coins", "hearts", "timer", "outcome", "stars", "deaths", "store", "objects" };
    private static readonly string[] PlayerKeys = { "x", "y", "vx", "vy", "grounded", "form", "dead" };

    [Fact]
    public void ReportHasExactlyTheAgreedKeysAndTypes()
    {
        // Every field gets a value that can be told apart from its default, and the store entries
        // are added out of order with int.MinValue among them to try the lower end of the range.
        var data = new GameReportData
        {
            Level = 12,
            File = "Level12.tmx",
            World = 2,
            Frames = 600,
            Player = new PlayerReportData { X = 3.5f, Y = -1f, Vx = 8f, Vy = 0f, Grounded = true, Form = "FLOWER", Dead = false },
            Coins = 7,
            Hearts = 3,
            Timer = 231.25f,
            Outcome = "cleared",
            Stars = 2,
            Deaths = { new DeathReportData { Frame = 412, Cause = "pit" }, new DeathReportData { Frame = 1900, Cause = "enemy Snail" } },
            Store = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["Star12"] = 3, ["Coin"] = int.MinValue, ["Level"] = 13 },
            Objects = { new ObjectReportData { Name = "Coin", X = 1, Y = 2 }, new ObjectReportData { Name = "Block", X = 4, Y = 5 } },
        };
        using var doc = JsonDocument.Parse(ReportWriter.ToJson(data));
        var root = doc.RootElement;
        // The store comes out in the ordinal order of its sorted dictionary, Coin, Level, Star12,
        // although Star12 was added first.
        Assert.Equal(new[] { ("Coin", int.MinValue), ("Level", 13), ("Star12", 3) },
            root.GetProperty("store").EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())));
        Assert.Equal(TopKeys, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(PlayerKeys, root.GetProperty("player").EnumerateObject().Select(p => p.Name));
        Assert.Equal(12, root.GetProperty("level").GetInt32());
        Assert.Equal("Level12.tmx", root.GetProperty("file").GetString());
        Assert.Equal(2, root.GetProperty("world").GetInt32());
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("player").GetProperty("grounded").GetBoolean());
        Assert.Equal("FLOWER", root.GetProperty("player").GetProperty("form").GetString());
        // 231.25 has an exact binary form, so the float survives the trip through JSON text and
        // can be compared without a tolerance.
        Assert.Equal(231.25, root.GetProperty("timer").GetDouble());
        Assert.Equal("cleared", root.GetProperty("outcome").GetString());
        Assert.Equal(2, root.GetProperty("stars").GetInt32());
        var deaths = root.GetProperty("deaths").EnumerateArray().ToArray();
        Assert.Equal(new[] { "frame", "cause" }, deaths[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new (int, string?)[] { (412, "pit"), (1900, "enemy Snail") }, deaths.Select(d => (d.GetProperty("frame").GetInt32(), d.GetProperty("cause").GetString())));
        var objects = root.GetProperty("objects").EnumerateArray().ToArray();
        // Objects keep the order in which they were added; unlike the store they are not sorted,
        // as Coin before Block shows.
        Assert.Equal(new[] { "Coin", "Block" }, objects.Select(o => o.GetProperty("name").GetString()));
        Assert.Equal(new[] { "name", "x", "y" }, objects[0].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void MissingWorldAndPlayerAreNullAndBrokenNumbersStayReadable()
    {
        // JSON has no number for NaN or infinity, and System.Text.Json throws on them by default,
        // so the writer has to turn them into null for the report to be written at all.
        var data = new GameReportData { World = null, Player = null, Timer = float.NaN, Objects = { new ObjectReportData { Name = "x", X = float.PositiveInfinity } } };
        using var doc = JsonDocument.Parse(ReportWriter.ToJson(data));
        var root = doc.RootElement;
        // The full key list is expected here too: an absent world or player is written as null,
        // not left out, so readers can rely on the key being there.
        Assert.Equal(TopKeys, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, root.GetProperty("world").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("player").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("timer").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("objects")[0].GetProperty("x").ValueKind);
    }

    [Fact]
    public void WriteReplacesAnOldReportWholeAndLeavesNoTemporaryFile()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-report").FullName;
        try
        {
            // The "sub" folder does not exist yet, so Write has to create it.
            string path = Path.Combine(dir, "sub", "r.json");
            // The first report is over 5000 characters and the second far shorter. Overwriting
            // without cutting the old file off would leave its tail behind the new JSON, and the
            // parse below would throw.
            ReportWriter.Write(path, new GameReportData { Level = 1, File = new string('x', 5000) });
            ReportWriter.Write(path, new GameReportData { Level = 2 });
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(2, doc.RootElement.GetProperty("level").GetInt32());
            // One file in the folder means that nothing used on the way to the final report stayed
            // behind.
            Assert.Single(Directory.GetFiles(Path.Combine(dir, "sub")));
        }
        finally
        {
            // Runs when an assertion fails as well, so the temporary folder does not outlive the
            // test.
            Directory.Delete(dir, true);
        }
    }
}
