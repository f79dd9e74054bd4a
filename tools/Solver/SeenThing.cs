using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tools.Solver;

/// <summary>What a thing on screen means to the player model.</summary>
public enum SeenKind
{
    /// <summary>Hurts on touch, but a fall onto its top kills it (beetles, snails).</summary>
    Stompable,

    /// <summary>A boss: stompable, and the way on may only open once it has been beaten.</summary>
    Boss,

    /// <summary>Hurts on any touch: other enemies, hazards, enemy shots.</summary>
    Harmful,

    /// <summary>A platform that moves or falls: its top carries the player.</summary>
    Platform,
}

/// <summary>One thing inside the camera view on one frame, known by its collider.</summary>
public readonly record struct SeenThing(Collider2D Source, SeenKind Kind, Bounds2D Box);
