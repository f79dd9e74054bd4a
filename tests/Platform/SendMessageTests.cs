/*
 * Checks how SendMessage delivers a call by name to the components of an object. A nested
 * component writes what it hears into a list, so a test builds an engine and an object with two
 * such components, sends a name and compares both lists. The engine's LastError then tells whether
 * a fault was reported.
 */
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Messages by method name: the argument when the method takes one, faults reported, the rest of the object still reached.</summary>
public class SendMessageTests
{
    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Private, so the lookup has to find non-public methods as well.
        /// </summary>
        private void Touched(SceneObject by) => Heard.Add("touched by " + by.Name);

        public void Ping() => Heard.Add("ping");

        public void Count(int n) => Heard.Add("count " + n);

        public void Two(int a, int b) => Heard.Add("two");

        public void Broken()
        {
            // Recorded before the throw, so the list proves the method ran although it failed.
            Heard.Add("broken");
            throw new InvalidOperationException("broken on purpose");
        }
    }

    /// <summary>
    /// A null in the last column means nothing may be heard: Two takes two parameters and Missing
    /// names no method, yet neither counts as an error. Count is sent null and must receive 0, the
    /// default of int.
    /// </summary>
    [Theory]
    [InlineData("Touched", "by", "touched by Other")]
    [InlineData("Ping", null, "ping")]
    [InlineData("Count", null, "count 0")]
    [InlineData("Two", null, null)]
    [InlineData("Missing", null, null)]
    public void AMessageReachesTheMethodOfThatNameWithItsArgument(string method, string? argument, string? heard)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        var o = engine.CreateObject("Target");
        var first = o.AddComponent<Listener>();
        var off = o.AddComponent<Listener>();
        off.Enabled = false;
        var other = engine.CreateObject("Other");
        o.SendMessage(method, argument == null ? null : other);
        Assert.Equal(heard == null ? Array.Empty<string>() : new[] { heard }, first.Heard);
        Assert.Empty(off.Heard);
        Assert.Null(engine.LastError);
    }

    [Fact]
    public void AFaultInOneHandlerIsReportedAndTheNextComponentStillHearsIt()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        var o = engine.CreateObject("Target");
        var first = o.AddComponent<Listener>();
        var second = o.AddComponent<Listener>();
        o.SendMessage("Broken");
        Assert.Contains("broken on purpose", engine.LastError);
        Assert.Equal(new[] { "broken" }, first.Heard);
        Assert.Equal(new[] { "broken" }, second.Heard);
    }
}
