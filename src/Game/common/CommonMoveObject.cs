using System.Collections;
using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// Straight-line slides of an object in game time: one way (<see cref="MoveObject"/>) or out and
/// back (<see cref="BounceObject"/>). The caller starts the routine on its own component.
/// </summary>
public static class CommonMoveObject
{
    /// <summary>
    /// Slides from start to end over <paramref name="time"/> seconds, then switches the object's 2D
    /// collider on, so an item can rise with its collider off and become touchable on arrival.
    /// </summary>
    public static IEnumerator MoveObject(Transform thisTransform, Vector3 startPos, Vector3 endPos, float time)
    {
        foreach (var step in Slide(thisTransform, startPos, endPos, time))
        {
            yield return step;
        }
        var collider = thisTransform.GameObject.GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.Enabled = true;
        }
    }

    /// <summary>Out to the end point and back to the start, each leg taking <paramref name="time"/> seconds.</summary>
    public static IEnumerator BounceObject(Transform thisTransform, Vector3 startPos, Vector3 endPos, float time)
    {
        foreach (var step in Slide(thisTransform, startPos, endPos, time))
        {
            yield return step;
        }
        foreach (var step in Slide(thisTransform, endPos, startPos, time))
        {
            yield return step;
        }
    }

    /// <summary>One leg: a frame per step until the object stands on <paramref name="to"/>.</summary>
    private static IEnumerable<object?> Slide(Transform thisTransform, Vector3 from, Vector3 to, float time)
    {
        var engine = thisTransform.GameObject.Engine;
        float i = 0f;
        float rate = time > 0f ? 1f / time : 0f;
        while (i < 1f)
        {
            i = Advance(i, rate, engine.Time.DeltaTime);
            thisTransform.Position = Vector3.Lerp(from, to, Math.Clamp(i, 0f, 1f));
            yield return null;
        }
    }

    // A rate of 0 stands for a time of 0 or less: the leg ends in its first step, on its end point.
    private static float Advance(float i, float rate, float deltaTime) => rate > 0f ? i + deltaTime * rate : 1f;
}
