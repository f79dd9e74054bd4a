namespace MarblePeakRun.Tools.ArtGen;

/// <summary>How the walkable top of the ground is finished in a world.</summary>
public enum TopStyle
{
    Grass,
    Snow,
    Sand,
    Slab,
    Rock,
}
