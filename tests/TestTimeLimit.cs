using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using MarblePeakRun.Tests;
using Xunit.Sdk;

[assembly: TestTimeLimit]

namespace MarblePeakRun.Tests;

/// <summary>
/// No test may run longer than a minute: one that does is taken for a hang, named, and the test
/// process is ended, so the run fails at once instead of waiting for ever (also beside other tests,
/// whose progress keeps the run's own hang watch quiet).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class TestTimeLimitAttribute : BeforeAfterTestAttribute
{
    /// <summary>Seconds a test may take; 0 turns the limit off (as does a debugger, which can hold a test for as long as it likes).</summary>
    public const string Variable = "MARBLEPEAKRUN_TEST_TIME_LIMIT";

    public static readonly TimeSpan Limit = ReadLimit();

    // The tests of one class run one after the other, so a method runs at most once at a time.
    private static readonly ConcurrentDictionary<MethodInfo, Timer> Running = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        if (Limit <= TimeSpan.Zero || Debugger.IsAttached)
        {
            return;
        }
        string name = $"{methodUnderTest.DeclaringType?.FullName}.{methodUnderTest.Name}";
        var timer = new Timer(static state => Overrun((string)state!), name, Limit, Timeout.InfiniteTimeSpan);
        if (Running.TryRemove(methodUnderTest, out var stale))
        {
            stale.Dispose();
        }
        Running[methodUnderTest] = timer;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        if (Running.TryRemove(methodUnderTest, out var timer))
        {
            timer.Dispose();
        }
    }

    private static TimeSpan ReadLimit()
    {
        string? text = Environment.GetEnvironmentVariable(Variable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) ? TimeSpan.FromSeconds(seconds) : TimeSpan.FromSeconds(60);
    }

    private static void Overrun(string test)
    {
        string message = $"test time limit: {test} has run longer than {Limit.TotalSeconds:F0} s; ending the test run";
        Console.Error.WriteLine(message);
        Environment.FailFast(message);
    }
}
