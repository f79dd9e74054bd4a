using System.Collections;
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// Moves its object along points placed relative to where it started: at a steady speed or easing
/// into each point, waiting at points, round and round or back and forth, and if so set only while a
/// character touches it. Riders are carried by their own controllers, not by this component.
/// </summary>
public class PathMovement : Behaviour
{
    public enum PossibleMovementType
    {
        ConstantSpeed = 0,
        EaseOut = 1,
    }

    public enum MovementDirection
    {
        Ascending = 0,
        Descending = 1,
    }

    public bool LoopPath = true;
    public List<Vector3> Path = new();
    public MovementDirection InitialMovementDirection;
    public float Speed = 1f;
    public PossibleMovementType MovementType;
    public bool OnlyMovesWhenPlayerIsColliding;
    public List<float> Delays = new();
    public float MinDistanceToGoal = 0.1f;
    public Vector3 _OriginalTransformPosition;
    public bool _active = true;
    protected PointSequence? _currentPoint;
    protected int _direction = 1;
    protected Vector3 _initialPosition;
    protected Vector3 _finalPosition;
    protected bool _collidingWithPlayer;
    // The characters inside the trigger now; a few at most.
    private readonly List<Collider2D> _riders = new(4);
    protected float _waiting;
    protected int _currentIndex;
    public bool _flip;
    protected float iniScale;

    /// <summary>Velocity of the last physics step; zero while waiting.</summary>
    public Vector3 CurrentSpeed { get; protected set; }

    /// <summary>Index of the point the object heads for.</summary>
    public int CurrentIndex => _currentIndex;

    private bool HasPath => Path != null && Path.Count > 0;

    protected override void Start()
    {
        _active = true;
        if (!HasPath)
        {
            return;
        }
        _direction = InitialMovementDirection == MovementDirection.Descending ? -1 : 1;
        _currentPoint = GetPathEnumerator();
        _currentPoint.MoveNext();
        _OriginalTransformPosition = Transform.Position;
        Transform.Position = _OriginalTransformPosition + Path[0];
        iniScale = Transform.LocalScale.X;
    }

    protected override void FixedUpdate()
    {
        if (!HasPath || _currentPoint == null || (OnlyMovesWhenPlayerIsColliding && !_collidingWithPlayer))
        {
            return;
        }
        float t = Time.FixedDeltaTime;
        _waiting -= t;
        if (_waiting > 0f)
        {
            CurrentSpeed = Vector3.Zero;
            return;
        }
        _initialPosition = Transform.Position;
        MoveAlongThePath();

        var target = _OriginalTransformPosition + _currentPoint.Current;
        if (Vector3.DistanceSquared(Transform.Position, target) < MinDistanceToGoal * MinDistanceToGoal)
        {
            if (Delays != null && _currentIndex >= 0 && _currentIndex < Delays.Count)
            {
                _waiting = Delays[_currentIndex];
            }
            _currentPoint.MoveNext();
        }

        _finalPosition = Transform.Position;
        CurrentSpeed = t > 0f ? (_finalPosition - _initialPosition) / t : Vector3.Zero;

        if (_flip)
        {
            Transform.LocalScale = new Vector3(CurrentSpeed.X < 0f ? -iniScale : iniScale, iniScale, 1f);
        }
    }

    /// <summary>One step towards the current point.</summary>
    public virtual void MoveAlongThePath()
    {
        if (_currentPoint == null)
        {
            return;
        }
        float t = Time.FixedDeltaTime;
        var position = Transform.Position;
        var target = _OriginalTransformPosition + _currentPoint.Current;
        if (MovementType == PossibleMovementType.EaseOut)
        {
            Transform.Position = position + (target - position) * Math.Clamp(Speed * t, 0f, 1f);
            return;
        }
        var toTarget = target - position;
        float distance = toTarget.Length();
        float step = Speed * t;
        // A negative speed would push away from the point for ever; it stands still instead.
        if (!(step > 0f))
        {
            return;
        }
        Transform.Position = distance <= step ? target : position + toTarget * (step / distance);
    }

    /// <summary>A new sequence over the points; its first advance always yields point 0.</summary>
    public virtual PointSequence GetPathEnumerator() => new(this);

    /// <summary>Turns round and heads for the next point the other way.</summary>
    public virtual void ChangeDirection()
    {
        _direction = -_direction;
        _currentPoint?.MoveNext();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<CharacterController2D>() != null && !_riders.Contains(other))
        {
            _riders.Add(other);
        }
        _collidingWithPlayer = _riders.Count > 0;
    }

    // Each character that leaves is struck off by its collider, so the platform runs on until the
    // last one is gone (a walker stepping off leaves the player riding). A collider destroyed or
    // switched off on the deck ends its contact with an exit as well.
    protected override void OnTriggerExit2D(Collider2D other)
    {
        _riders.Remove(other);
        _collidingWithPlayer = _riders.Count > 0;
    }

    /// <summary>The running order of path points; it publishes its index as the owner's current index.</summary>
    public sealed class PointSequence : IEnumerator<Vector3>
    {
        private readonly PathMovement _owner;
        private int _index = -1;
        private bool _started;

        internal PointSequence(PathMovement owner)
        {
            _owner = owner;
        }

        public Vector3 Current => _started ? _owner.Path[_index] : Vector3.Zero;

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var path = _owner.Path;
            if (path == null || path.Count == 0)
            {
                return false;
            }
            int last = path.Count - 1;
            if (!_started)
            {
                _started = true;
                _index = 0;
            }
            else if (path.Count >= 2)
            {
                if (_owner.LoopPath)
                {
                    _index += _owner._direction;
                    if (_index < 0)
                    {
                        _index = last;
                    }
                    else if (_index > last)
                    {
                        _index = 0;
                    }
                }
                else
                {
                    if (_index < 1)
                    {
                        _owner._direction = 1;
                    }
                    else if (_index >= last)
                    {
                        _owner._direction = -1;
                    }
                    _index += _owner._direction;
                }
            }
            _index = Math.Clamp(_index, 0, last);
            _owner._currentIndex = _index;
            return true;
        }

        public void Reset()
        {
            _started = false;
            _index = -1;
        }

        public void Dispose()
        {
        }
    }
}
