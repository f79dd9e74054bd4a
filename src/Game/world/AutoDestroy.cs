using System.Collections;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.World;

/// <summary>Removes its object half a second after it was made (short effects).</summary>
public class AutoDestroy : Behaviour
{
    public const float Lifetime = 0.5f;

    protected override void Awake() => RunRoutine(DestroyLater(this, Lifetime));

    internal static IEnumerator DestroyLater(Behaviour owner, float seconds) =>
        DelayedCall<Behaviour>.After(seconds, owner, static o => o.Engine.Destroy(o.GameObject));
}
