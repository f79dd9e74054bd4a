using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>A flower out of a block: fire shots for the player who touches it.</summary>
public class Flower : Behaviour
{
    public Template? Effect;
    public int PointsToAdd = 10;

    protected override void OnTriggerEnter2D(Collider2D other) => PowerUpPickup.Touch(this, other, static p => p.GetFlower());
}
