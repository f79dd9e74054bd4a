using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Movement;

/// <summary>What hazards hurt: the player. The implementer decides everything, shield and form included.</summary>
public interface ITakeDamage
{
    void TakeDamage(int damage, SceneObject originator);
}
