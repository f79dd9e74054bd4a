namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level backgrounds: the five of the first round, and the second round's own castle and cave
/// (its outdoor levels take another world's picture instead).
/// </summary>
public enum BackgroundKind
{
    Jungle,
    Cave,
    Snow,
    Desert,
    Castle,

    /// <summary>The second round's castles: the towers against a red dawn.</summary>
    DawnCastle,

    /// <summary>The second round's caves: rock lit by glowing crystal.</summary>
    CrystalCave,
}
