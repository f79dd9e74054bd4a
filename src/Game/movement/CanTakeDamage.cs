using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// What the player's shots hurt: enemies and destructible objects. The player never carries it,
/// so a shot touching its own shooter is never treated as a target.
/// </summary>
public interface CanTakeDamage
{
    void TakeDamage(int damage, SceneObject instigator);
}
