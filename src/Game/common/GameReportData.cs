namespace MarblePeakRun.Game.Common;

/// <summary>
/// What a headless or scripted run reports at its end (the desktop host's --report file).
/// Plain data: the host writes it as JSON with exactly these names.
/// </summary>
public sealed class GameReportData
{
    /// <summary>The stored level number ("CurrentLevel" at the start of the level).</summary>
    public int Level { get; set; }

    /// <summary>The level file read, e.g. "Level10.tmx".</summary>
    public string File { get; set; } = string.Empty;

    /// <summary>World 1 to 4, or null when the file number has no world.</summary>
    public int? World { get; set; }

    public int Frames { get; set; }

    public PlayerReportData? Player { get; set; }

    /// <summary>Coins in hand (the hub's coin counter).</summary>
    public int Coins { get; set; }

    /// <summary>Hearts left (the hub's heart counter).</summary>
    public int Hearts { get; set; }

    /// <summary>Remaining seconds on the level timer.</summary>
    public float Timer { get; set; }

    /// <summary>"running", "cleared", "gameover" or "error".</summary>
    public string Outcome { get; set; } = "running";

    /// <summary>Stars earned by the clear (1 to 3); 0 while the level is not cleared.</summary>
    public int Stars { get; set; }

    /// <summary>Every life lost, and a time-out, in order.</summary>
    public List<DeathReportData> Deaths { get; set; } = new();

    /// <summary>Every key and value of the stored progress at the end of the run, in key order.</summary>
    public SortedDictionary<string, int> Store { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Level objects created by the loader, in creation order.</summary>
    public List<ObjectReportData> Objects { get; set; } = new();
}

public sealed class PlayerReportData
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Vx { get; set; }

    public float Vy { get; set; }

    public bool Grounded { get; set; }

    /// <summary>"NORMAL", "MUSHROOM" or "FLOWER".</summary>
    public string Form { get; set; } = "NORMAL";

    public bool Dead { get; set; }
}

public sealed class DeathReportData
{
    /// <summary>The frame of the death, counted in frames of play from the level's first frame (0; paused frames not counted).</summary>
    public int Frame { get; set; }

    /// <summary>"pit", "edge", "time", "enemy NAME", "hazard NAME" or the name of what did the damage.</summary>
    public string Cause { get; set; } = string.Empty;
}

public sealed class ObjectReportData
{
    public string Name { get; set; } = string.Empty;

    public float X { get; set; }

    public float Y { get; set; }
}
