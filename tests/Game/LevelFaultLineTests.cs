/*
 * Feeds TmxReader small level documents with one fault each and checks the line it reports, with a
 * sound document as the counterpart that reports none. The expected numbers depend on how the Tmx
 * helpers break their lines, so a change to that layout moves them.
 */
using System.Text;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.Tests.Game;

/// <summary>Where the reader stops in a file, so a level maker's check names the line to open.</summary>
public sealed class LevelFaultLineTests
{
    private static string Level(string objects) => Tmx.Map(3, 3,
        Tmx.Layer("Tile Layer 1", "0,0,0,", "0,0,0,", "1,1,1"),
        Tmx.Objects(objects));

    [Theory]
    // The object line as written, and the line it stands on (the declaration is line 1).
    [InlineData("<object id=\"1\" gid=\"7\" x=\"1\" y=\"1\"/>\n  <object id=\"2\" gid=\"7\" x=\"1.5\" y=\"1\"/>", 13)]
    [InlineData("<object id=\"1\" gid=\"7\" x=\"1\" y=\"1\">\n  <object id=\"2\" gid=\"7\" x=\"2\" y=\"1\"/>", 14)]
    [InlineData("<object id=\"1\" gid=\"seven\" x=\"1\" y=\"1\"/>", 12)]
    public void TheReadStopsAtTheLineOfTheFault(string objects, int line)
    {
        var doc = TmxReader.Read(Encoding.UTF8.GetBytes(Level(objects)));
        Assert.NotNull(doc.Fault);
        Assert.Equal(line, doc.FaultLine);
    }

    [Fact]
    public void InvalidUtf8NamesItsLine()
    {
        var bytes = Encoding.UTF8.GetBytes(Level("<object id=\"1\" gid=\"7\" x=\"1\" y=\"1\" name=\"XX\"/>")).ToList();
        int at = bytes.IndexOf((byte)'X');
        // The byte 0xFF occurs nowhere in valid UTF-8.
        bytes[at] = 0xFF;
        var doc = TmxReader.Read(bytes.ToArray());
        Assert.NotNull(doc.Fault);
        Assert.Equal(12, doc.FaultLine);
    }

    [Fact]
    public void AMapTooLargeNamesTheMapsLine()
    {
        var doc = TmxReader.Read(Encoding.UTF8.GetBytes(Tmx.Map(5000, 100)));
        Assert.NotNull(doc.Refusal);
        Assert.Equal(2, doc.FaultLine);
    }

    [Fact]
    public void AFileReadWholeHasNoFaultLine()
    {
        var doc = TmxReader.Read(Encoding.UTF8.GetBytes(Level("<object id=\"1\" gid=\"7\" x=\"1\" y=\"1\"/>")));
        Assert.Null(doc.Fault);
        Assert.Null(doc.FaultLine);
    }
}
