using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>
/// Once switched on, sinks its object at a steady speed along its own axes and switches the object
/// off when it is far below the level.
/// </summary>
public class FallDown : Behaviour
{
    /// <summary>Height below which a falling object is switched off.</summary>
    public const float SwitchOffHeight = -25f;

    public float speedFall;
    public bool _isFalled;

    /// <summary>Starts the fall (a dead object with hit points, a gravity platform touched by the player).</summary>
    public void Fall() => _isFalled = true;

    protected override void Update()
    {
        if (!_isFalled)
        {
            return;
        }
        Transform.Translate(new Vector3(0f, -speedFall * Time.DeltaTime, 0f), Space.Self);
        if (Transform.Position.Y < SwitchOffHeight)
        {
            GameObject.SetActive(false);
        }
    }
}
