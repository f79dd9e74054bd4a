/*
 * Sets up physics tests and supplies a reference answer for them. NewEngine makes a quiet engine
 * with a fixed seed, Box puts a collider into it, and BruteRay tests a ray against the given
 * colliders one by one.
 */
using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Small helpers to put boxes into a fresh engine for the physics tests.</summary>
internal static class PhysicsWorld
{
    public static Engine NewEngine() => new(new EngineOptions { LogToConsole = false, RandomSeed = 1 });

    public static BoxCollider2D Box(Engine engine, string name, float x, float y, float w = 1f, float h = 1f, int layer = Layers.Platforms, bool trigger = false)
    {
        var o = engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0f);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>The answer of a plain loop over every live collider, to hold the grid against.</summary>
    public static (Collider2D? Collider, float Distance) BruteRay(IEnumerable<Collider2D> colliders, Vector2 o, Vector2 dir, float distance, LayerMask mask)
    {
        // With a unit direction, the t that RayBox reports can be read as a length along the ray.
        // A zero direction would become NaN here.
        var d = Vector2.Normalize(dir);
        Collider2D? best = null;
        float bestT = float.MaxValue;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || !mask.Contains(c.Layer))
            {
                continue;
            }
            // On a tie the collider met first stays, since only a smaller t replaces it. With no
            // hit the result is null with float.MaxValue.
            if (Physics2D.RayBox(o, d, distance, c.Bounds, out float t, out _) && (best == null || t < bestT))
            {
                best = c;
                bestT = t;
            }
        }
        return (best, bestT);
    }
}
