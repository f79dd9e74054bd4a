using System.Reflection;

namespace MarblePeakRun.Tests;

/// <summary>
/// The cases of a theory listed at discovery are written out with their data before the first test
/// of the run may start, an array element by element (a string goes in one piece): one theory that
/// carried megabytes of level files as byte arrays held every run up for half a minute. A theory
/// with more array elements than this makes its cases when it runs (<c>DisableDiscoveryEnumeration</c>).
/// </summary>
public sealed class DiscoveryDataTests
{
    /// <summary>Array elements all the cases of one theory may carry together.</summary>
    private const long MostElements = 16 * 1024;

    [Fact]
    public void NoTheoryListedAtDiscoveryCarriesLargeArrays()
    {
        var heavy = new List<string>();
        foreach (var method in typeof(DiscoveryDataTests).Assembly.GetTypes().SelectMany(t => t.GetMethods()))
        {
            foreach (var data in method.GetCustomAttributes<MemberDataAttribute>())
            {
                if (data.DisableDiscoveryEnumeration)
                {
                    continue;
                }
                long weight = data.GetData(method).Sum(row => row.Sum(Weight));
                if (weight > MostElements)
                {
                    heavy.Add($"{method.DeclaringType!.Name}.{method.Name} ({data.MemberName}): {weight:N0}");
                }
            }
        }
        Assert.True(heavy.Count == 0, "listed at discovery with more array elements than " + MostElements.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + ": " + string.Join("; ", heavy));
    }

    private static long Weight(object? value) => value switch
    {
        null => 0,
        string => 1,
        Array a when a.GetType().GetElementType()!.IsPrimitive => a.Length,
        Array a => a.Cast<object?>().Sum(Weight) + 1,
        _ => 1,
    };
}
