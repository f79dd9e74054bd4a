using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Level;

/// <summary>The player-start marker: puts the player at its own position and makes that the first checkpoint.</summary>
public sealed class StartPlayer : Behaviour
{
    protected override void Start()
    {
        var position = Transform.Position;
        var player = Engine.FindWithTag("Player");
        // A level rebuilt when its file was saved puts the player back where it was; the start stays the first checkpoint.
        var resume = PlayedMap.For(Engine)?.TakeResume();
        if (player != null)
        {
            player.Transform.Position = resume?.Player ?? position;
        }
        if (resume?.Camera is Vector3 view)
        {
            GameManager._camera?.JumpCamera(view);
        }
        LevelManager.Instance?.currentCheckPoint = position;
    }
}
