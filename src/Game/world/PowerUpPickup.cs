using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>What every power-up out of a block does when touched: only the player takes it, with one sound, and it goes.</summary>
internal static class PowerUpPickup
{
    public static void Touch(Component item, Collider2D other, Action<Player> give)
    {
        var player = other.GetComponent<Player>();
        if (player == null)
        {
            return;
        }
        give(player);
        AudioManager.Instance.PlayHitMushRoom();
        item.GameObject.SetActive(false);
    }
}
