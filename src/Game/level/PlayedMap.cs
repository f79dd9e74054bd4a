using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// A level file of the level maker's own, played in place of the shipped file of the stored level:
/// the bytes as last read good (a save that cannot be read leaves them alone), its world and time,
/// and, after a rebuild on save, where the player and the camera were.
/// </summary>
public sealed class PlayedMap
{
    private static readonly EngineLocal<PlayedMap?> Current = new();

    public PlayedMap(string name, byte[] bytes, int world)
    {
        Name = name;
        Bytes = bytes;
        World = world;
    }

    /// <summary>The file's name, for log lines.</summary>
    public string Name { get; }

    public byte[] Bytes { get; set; }

    public int World { get; set; }

    /// <summary>The level's time allowance in seconds; null keeps the scene's.</summary>
    public float? TimeMax { get; set; }

    /// <summary>Set for a rebuild: the player goes back here instead of to the start marker.</summary>
    public Vector3? ResumePlayer { get; set; }

    /// <summary>Set for a rebuild: the camera's position when the file was saved.</summary>
    public Vector3? ResumeCamera { get; set; }

    /// <summary>
    /// The level number a map of <paramref name="world"/> plays as (its background, its boss): the
    /// first level of that world.
    /// </summary>
    public static int LevelOf(int world) => world switch
    {
        2 => 21,
        3 => 41,
        4 => 10,
        _ => 1,
    };

    /// <summary>The map <paramref name="engine"/> plays, or null for the shipped levels.</summary>
    public static PlayedMap? For(Engine engine) => Current.Get(engine);

    public static void Use(Engine engine, PlayedMap? map) => Current.Set(engine, map);

    /// <summary>Takes the resume point once: later starts of the same level (a retry after a game over) begin at the start.</summary>
    public (Vector3 Player, Vector3? Camera)? TakeResume()
    {
        var resume = ResumePlayer is Vector3 player ? (player, ResumeCamera) : ((Vector3, Vector3?)?)null;
        ResumePlayer = null;
        ResumeCamera = null;
        return resume;
    }
}
