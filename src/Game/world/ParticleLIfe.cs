using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>Removes its object <see cref="timeLife"/> seconds after it was made (particle effects).</summary>
public class ParticleLIfe : Behaviour
{
    public float timeLife = 3f;

    protected override void Awake() => RunRoutine(AutoDestroy.DestroyLater(this, timeLife));
}
