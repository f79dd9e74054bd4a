using System.Collections;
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
    // Records are only read while a blink may still run on their target, so one whose time is over is
    // free for any target: a handful serve a whole game (per thread, as engines run side by side in tests).
    [ThreadStatic]
    private static List<BlinkRecord>? _records;

    /// <summary>Blinks a sprite renderer's material colour.</summary>
    public static IEnumerator Flicker(SpriteRenderer renderer, Color flickerColor, float flickerSpeed, float flickerDuration) =>
        Blink.Rent().Set(renderer.Engine, renderer.Material, null, flickerColor, flickerSpeed, flickerDuration);

    /// <summary>Blinks an interface image's colour.</summary>
    public static IEnumerator FlickerImage(UIImage image, Color flickerColor, float flickerSpeed, float flickerDuration) =>
        Blink.Rent().Set(image.Engine, null, image, flickerColor, flickerSpeed, flickerDuration);

    /// <summary>One blink on a material or an image; its pool keeps it for the next blink.</summary>
    private sealed class Blink : RoutineBody<Blink>
    {
        private Engine? _engine;
        private Material? _material;
        private UIImage? _image;
        private BlinkRecord? _record;
        private Color _flickerColor;
        private Color _initialColor;
        private float _flickerSpeed;
        private float _flickerDuration;
        private double _flickerStop;
        private int _state;

        public Blink Set(Engine engine, Material? material, UIImage? image, Color flickerColor, float flickerSpeed, float flickerDuration)
        {
            _engine = engine;
            _material = material;
            _image = image;
            _flickerColor = flickerColor;
            _flickerSpeed = flickerSpeed;
            _flickerDuration = flickerDuration;
            return this;
        }

        protected override bool Step()
        {
            var time = _engine!.Time;
            switch (_state)
            {
                case 0:
                {
                    _record = RecordFor(_material ?? (object)_image!, time);
                    _record.Blinks++;
                    Color current = _material != null ? _material.Color : _image!.Color;
                    _initialColor = time.TimeAsDouble < _record.RunningUntil && current == _record.LastSet ? _record.Own : current;
                    _record.Own = _initialColor;
                    _flickerStop = time.TimeAsDouble + _flickerDuration;
                    // The test between blinks lets the last blink run up to two blink times past the stop.
                    _record.RunningUntil = Math.Max(_record.RunningUntil, _flickerStop + 2.0 * Math.Max(0f, _flickerSpeed) + 1e-4);
                    goto case 2;
                }
                case 1:
                    Show(_flickerColor);
                    WaitSeconds(_flickerSpeed);
                    _state = 2;
                    return true;
                case 2:
                    Show(_initialColor);
                    if (time.TimeAsDouble < _flickerStop)
                    {
                        WaitSeconds(_flickerSpeed);
                        _state = 1;
                        return true;
                    }
                    _state = 3;
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _engine = null;
            _material = null;
            _image = null;
            if (_record != null)
            {
                _record.Blinks--;
                _record = null;
            }
            _flickerColor = default;
            _initialColor = default;
            _flickerSpeed = 0f;
            _flickerDuration = 0f;
            _flickerStop = 0.0;
            _state = 0;
        }

        private void Show(Color c)
        {
            if (_material != null)
            {
                _material.Color = c;
            }
            else
            {
                _image!.Color = c;
            }
            _record!.LastSet = c;
        }
    }

    /// <summary>The target's record while blinks may run on it, else a free one made its own.</summary>
    private static BlinkRecord RecordFor(object target, GameTime time)
    {
        var records = _records ??= new List<BlinkRecord>(8);
        BlinkRecord? free = null;
        foreach (var r in records)
        {
            if (ReferenceEquals(r.Target, target) && r.Time == time)
            {
                return r;
            }
            // Free: never used, over, or left by another engine with nothing blinking on it.
            if (free == null && (r.Target == null || (r.Blinks == 0 && (r.Time != time || r.Time!.TimeAsDouble >= r.RunningUntil))))
            {
                free = r;
            }
        }
        if (free == null)
        {
            free = new BlinkRecord();
            records.Add(free);
        }
        free.Target = target;
        free.Time = time;
        free.Blinks = 0;
        free.Own = default;
        free.LastSet = default;
        free.RunningUntil = double.NegativeInfinity;
        return free;
    }

    private sealed class BlinkRecord
    {
        public object? Target;
        public GameTime? Time;
        public int Blinks;
        public Color Own;
        public Color LastSet;
        public double RunningUntil = double.NegativeInfinity;
    }
}
