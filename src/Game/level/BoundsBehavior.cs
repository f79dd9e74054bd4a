namespace MarblePeakRun.Game.Level;

/// <summary>What happens when the player crosses one side of the screen bounds.</summary>
public enum BoundsBehavior
{
    Nothing = 0,
    Constrain = 1,
    Kill = 2,
}
