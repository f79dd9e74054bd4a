/*
 * Checks that one Utf8Text, used again and again, hands back a text's UTF-8 bytes with a closing
 * zero and makes the copy without managed allocation.
 */
using System.Text;
using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

public class Utf8TextTests
{
    [Theory]
    [InlineData("219")]
    [InlineData("Space / Up under a block  bump it")]
    [InlineData("Grüße, 雪")]
    [InlineData("")]
    public void ATextComesOutAsItsUtf8BytesAndOneZero(string text)
    {
        var utf8 = new Utf8Text();
        // A longer text goes first, so that any of its bytes left behind a shorter text would show
        // in the comparison.
        utf8.Get(new string('x', 1000));
        var bytes = utf8.Get(text).ToArray();
        Assert.Equal([.. Encoding.UTF8.GetBytes(text), (byte)0], bytes);
    }

    /// <summary>A countdown gives a new text every second; its copy must not cost an allocation.</summary>
    [Fact]
    public void NewTextsCostNoAllocation()
    {
        var utf8 = new Utf8Text();
        var texts = Enumerable.Range(0, 300).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Called once before the counter is read, so first-call costs are not counted.
        utf8.Get("warm");
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string t in texts)
        {
            utf8.Get(t);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
