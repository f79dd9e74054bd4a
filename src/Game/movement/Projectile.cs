namespace MarblePeakRun.Game.Movement;

/// <summary>
/// Twin of <see cref="Bullet"/> whose third case looks for what hurts the player
/// (<see cref="ITakeDamage"/>). The game has no concrete projectile; the player's projectile fields refer to it.
/// </summary>
public abstract class Projectile : Shot<ITakeDamage>
{
}
