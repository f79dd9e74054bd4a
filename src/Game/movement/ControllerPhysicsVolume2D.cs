using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// A trigger region whose parameters replace those of every controlled character inside it.
/// The record is shared, not copied: all characters inside use this very object.
/// The controller does the work when it enters or leaves the trigger.
/// </summary>
public class ControllerPhysicsVolume2D : Behaviour
{
    public ControllerParameters2D Parameters = new();
}
