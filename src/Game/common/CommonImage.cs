using System.Collections;
using System.Runtime.CompilerServices;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// Blink routines: a sprite (<see cref="Flicker"/>) or an interface image (<see cref="FlickerImage"/>)
/// alternates between its own colour and a blink colour for a while, then shows its own colour again.
/// </summary>
public sealed class CommonImage : Behaviour
{
    // Blinks that overlap on one target (a star taken during a form change, two hits in a row) must
    // all restore the target's own colour, not the blink colour another blink happened to show when
    // they began. Each target remembers its own colour, the last colour a blink gave it, and until
    // when blinks may still be running on it; a colour set by anything else starts afresh.
    private static readonly ConditionalWeakTable<object, BlinkRecord> Records = new();

    /// <summary>Blinks a sprite renderer's material colour.</summary>
    public static IEnumerator Flicker(SpriteRenderer renderer, Color flickerColor, float flickerSpeed, float flickerDuration)
    {
        var material = renderer.Material;
        return Blink(renderer.Engine, material, () => material.Color, c => material.Color = c, flickerColor, flickerSpeed, flickerDuration);
    }

    /// <summary>Blinks an interface image's colour.</summary>
    public static IEnumerator FlickerImage(UIImage image, Color flickerColor, float flickerSpeed, float flickerDuration) =>
        Blink(image.Engine, image, () => image.Color, c => image.Color = c, flickerColor, flickerSpeed, flickerDuration);

    private static IEnumerator Blink(Engine engine, object target, Func<Color> get, Action<Color> set,
        Color flickerColor, float flickerSpeed, float flickerDuration)
    {
        var time = engine.Time;
        var record = Records.GetOrCreateValue(target);
        Color current = get();
        Color initialColor = time.TimeAsDouble < record.RunningUntil && current == record.LastSet ? record.Own : current;
        record.Own = initialColor;
        double flickerStop = time.TimeAsDouble + flickerDuration;
        // The test between blinks lets the last blink run up to two blink times past the stop.
        record.RunningUntil = Math.Max(record.RunningUntil, flickerStop + 2.0 * Math.Max(0f, flickerSpeed) + 1e-4);

        void Show(Color c)
        {
            set(c);
            record.LastSet = c;
        }

        // One wait for every step: the routine reads its length each time it is yielded.
        var step = new WaitForSeconds(flickerSpeed);
        while (time.TimeAsDouble < flickerStop)
        {
            Show(initialColor);
            yield return step;
            Show(flickerColor);
            yield return step;
        }
        Show(initialColor);
    }

    private sealed class BlinkRecord
    {
        public Color Own;
        public Color LastSet;
        public double RunningUntil = double.NegativeInfinity;
    }
}
