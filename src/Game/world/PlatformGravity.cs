using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>A platform that starts sinking once the player touches it (through its own <see cref="FallDown"/>).</summary>
public class PlatformGravity : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<Player>() == null)
        {
            return;
        }
        var fall = GetComponent<FallDown>();
        if (fall != null)
        {
            fall._isFalled = true;
        }
    }
}
