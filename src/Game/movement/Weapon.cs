using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Movement;

/// <summary>A weapon description kept in the data; nothing in the game uses it.</summary>
public class Weapon
{
    /// <summary>A shot template carrying a <see cref="Bullet"/>.</summary>
    public Template? Projectile;

    public float FireRate;

    public Transform? GunRotationCenter;

    public Transform? ProjectileFireLocation;
}
