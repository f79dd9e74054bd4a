namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// Tests that start many processes or a whole build at once. They run after the others, alone, so
/// the burst of work cannot slow the tests that time frames on the wall clock.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
