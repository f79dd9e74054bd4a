namespace MarblePeakRun.Game.Movement;

/// <summary>
/// Base of shots: who fired it, where it flies, the shooter's velocity, and the sorting of every
/// trigger contact into four cases the concrete shot handles; the third case is something that
/// takes the player's damage (<see cref="CanTakeDamage"/>).
/// </summary>
public abstract class Bullet : Shot<CanTakeDamage>
{
}
