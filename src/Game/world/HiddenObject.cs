using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>A passive marker of an entry or exit point; nothing reads it.</summary>
public class HiddenObject : Behaviour
{
    public enum TYPE
    {
        ENTER = 0,
        EXIT = 1,
    }

    public TYPE currentType;
}
