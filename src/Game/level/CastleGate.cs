using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Level;

/// <summary>The level's end: the player vanishes into the gate and the level is cleared.</summary>
public sealed class CastleGate : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = other.GetComponent<Player>();
        if (player == null)
        {
            return;
        }
        player.FinishLevel();
        GameManager._UIManager?.LevelClear();
        AudioManager.Instance.PlayFinishLevel();
    }
}
