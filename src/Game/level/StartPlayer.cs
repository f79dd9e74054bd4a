using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>The player-start marker: puts the player at its own position and makes that the first checkpoint.</summary>
public sealed class StartPlayer : Behaviour
{
    protected override void Start()
    {
        var position = Transform.Position;
        var player = Engine.FindWithTag("Player");
        if (player != null)
        {
            player.Transform.Position = position;
        }
        LevelManager.Instance?.currentCheckPoint = position;
    }
}
