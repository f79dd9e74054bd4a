using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Level;

/// <summary>Moves the respawn point here whenever the player enters; not one-shot, and in no order.</summary>
public sealed class CheckPoint : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<Player>() == null)
        {
            return;
        }
        LevelManager.Instance?.currentCheckPoint = Transform.Position;
    }
}
