using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>Marks a moving platform and the kind of path it was made for; no behaviour.</summary>
public class MovingPlatform : Behaviour
{
    public enum Type
    {
        Vertical = 0,
        horizontal = 1,
        zigzag = 2,
    }

    public Type currentType;
}
