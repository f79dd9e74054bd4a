using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Level;

/// <summary>Stops the camera where it is so the player can walk off the screen towards the castle gate.</summary>
public sealed class Finish : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<Player>() == null)
        {
            return;
        }
        GameManager._camera?.FollowsPlayer = false;
    }
}
