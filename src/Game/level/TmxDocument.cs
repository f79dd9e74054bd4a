namespace MarblePeakRun.Game.Level;

/// <summary>One thing to build: a layer cell or an object, at its world position.</summary>
/// <param name="Name">"" for layer cells; the object's name attribute, or null when it has none.</param>
public readonly record struct TilePlacement(int X, int Y, int Gid, TileFlip Flip, string? Name);

/// <summary>
/// What the reader found in a level file, in file order: the map size, the cells and objects to
/// build and where the read ended. Nothing here touches the scene.
/// </summary>
public sealed class TmxDocument
{
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public List<TilePlacement> Placements { get; } = new();

    /// <summary>
    /// The tile layers read, in file order, each with the placements it gave; the rest are objects.
    /// The build does not need them; the level tools tell terrain from scenery by them.
    /// </summary>
    public List<TmxLayerRange> Layers { get; } = new();

    /// <summary>Log lines (after "Level file NAME") for layers that were read but gave no tile.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Set when the read ended early; what stands before it in the file is still in <see cref="Placements"/>.</summary>
    public string? Fault { get; internal set; }

    /// <summary>Set when the file is larger than any level may be: nothing of it may be built.</summary>
    public string? Refusal { get; internal set; }

    /// <summary>The line of the file (from 1) the read ended or was refused at, when it was; for the level maker's checks.</summary>
    public int? FaultLine { get; internal set; }
}
