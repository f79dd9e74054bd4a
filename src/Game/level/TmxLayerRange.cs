namespace MarblePeakRun.Game.Level;

/// <summary>One tile layer as read: its name and the run of placements it gave, from <paramref name="First"/> on.</summary>
public readonly record struct TmxLayerRange(string Name, int First, int Count);
