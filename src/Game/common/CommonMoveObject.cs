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
    public static IEnumerator MoveObject(Transform thisTransform, Vector3 startPos, Vector3 endPos, float time) =>
        Slide.Rent().Set(thisTransform, startPos, endPos, time, back: false);

    /// <summary>Out to the end point and back to the start, each leg taking <paramref name="time"/> seconds.</summary>
    public static IEnumerator BounceObject(Transform thisTransform, Vector3 startPos, Vector3 endPos, float time) =>
        Slide.Rent().Set(thisTransform, startPos, endPos, time, back: true);

    /// <summary>
    /// One leg or two: a frame per step until the object stands on the leg's end. A one-way slide then
    /// switches the collider on (in the step after arriving); a bounce turns round in that step instead.
    /// A pooled object that went back to its pool meanwhile is let go: it may be in play elsewhere.
    /// </summary>
    private sealed class Slide : RoutineBody<Slide>
    {
        private Transform? _transform;
        private int _generation;
        private Vector3 _from;
        private Vector3 _to;
        private float _time;
        private float _rate;
        private float _i;
        private bool _bounce;
        private int _leg;

        public Slide Set(Transform transform, Vector3 from, Vector3 to, float time, bool back)
        {
            _transform = transform;
            _generation = transform.GameObject.Generation;
            _from = from;
            _to = to;
            _time = time;
            _bounce = back;
            return this;
        }

        protected override bool Step()
        {
            if (_transform!.GameObject.Generation != _generation)
            {
                return false;
            }
            if (_leg == 0)
            {
                BeginLeg();
            }
            if (_i < 1f)
            {
                return Move();
            }
            if (_bounce && _leg == 1)
            {
                (_from, _to) = (_to, _from);
                BeginLeg();
                return Move();
            }
            if (!_bounce && _leg == 1)
            {
                _leg = 3;
                var collider = _transform!.GameObject.GetComponent<Collider2D>();
                if (collider != null)
                {
                    collider.Enabled = true;
                }
            }
            return false;
        }

        protected override void Clear()
        {
            _transform = null;
            _generation = 0;
            _from = default;
            _to = default;
            _time = 0f;
            _rate = 0f;
            _i = 0f;
            _bounce = false;
            _leg = 0;
        }

        private void BeginLeg()
        {
            _leg++;
            _i = 0f;
            _rate = _time > 0f ? 1f / _time : 0f;
        }

        private bool Move()
        {
            _i = Advance(_i, _rate, _transform!.GameObject.Engine.Time.DeltaTime);
            _transform.Position = Vector3.Lerp(_from, _to, Math.Clamp(_i, 0f, 1f));
            return true;
        }
    }

    // A rate of 0 stands for a time of 0 or less: the leg ends in its first step, on its end point.
    private static float Advance(float i, float rate, float deltaTime) => rate > 0f ? i + deltaTime * rate : 1f;
}
