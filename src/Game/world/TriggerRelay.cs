using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// Hands the trigger contacts of a child's trigger area to the parent's components. A solid tile
/// on the layer "Platforms" cannot carry its own touch area there (characters' rays would stop at
/// it), so the area sits on a child on another layer and reports to the tile through this.
/// </summary>
public sealed class TriggerRelay : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other) =>
        Transform.Parent?.GameObject.SendMessage("OnTriggerEnter2D", other);

    protected override void OnTriggerExit2D(Collider2D other) =>
        Transform.Parent?.GameObject.SendMessage("OnTriggerExit2D", other);
}
