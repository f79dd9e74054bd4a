using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// A thrown enemy shot: flies straight along its own axes, passes through walls and enemies, and is
/// removed when it touches the player or is far from the camera. A shot thrown with a range (a
/// boss's, which is to stay in its arena) is also gone at the first wall and at the end of its range.
/// </summary>
public class EnemyBullet : Behaviour
{
    /// <summary>Farther than this above or below the camera, a bullet is gone.</summary>
    public const float RemoveHeight = 20f;

    /// <summary>Farther than this to either side of the camera, a bullet is gone.</summary>
    public const float RemoveWidth = 40f;

    /// <summary>The frame that <see cref="_speed"/> is measured in: the game's 60 frames a second.</summary>
    public const float DesignFrame = 1f / 60f;

    /// <summary>Distance per frame of 1/60 s of game time.</summary>
    public float _speed = 0.1f;
    public Vector3 _direction = new(-1f, 0f, 0f);

    /// <summary>How far the shot flies before it is gone; 0 for no end but the camera's distance.</summary>
    public float _range;

    private static readonly LayerMask Walls = LayerMask.Of(Layers.Platforms);

    private bool _gone;
    private float _flown;
    // Where the first wall test starts: the thrower's middle, so that a shot whose hand reaches past
    // a wall the thrower stands against is stopped by it too.
    private Vector2? _thrownFrom;

    public virtual void Initialize(float speed) => _speed = speed;

    /// <summary>
    /// Gives the shot just thrown a range: it stops at the first wall (counted from
    /// <paramref name="thrower"/>, the thrower's middle) and after that distance.
    /// </summary>
    public void LimitRange(float range, Vector3 thrower)
    {
        _range = range;
        _flown = 0f;
        _thrownFrom = new Vector2(thrower.X, thrower.Y);
    }

    /// <summary>
    /// The step follows game time like everything else in the level: none while the game stands
    /// still, half as much at half speed, exactly <see cref="_speed"/> in a 1/60 s frame.
    /// </summary>
    protected override void Update()
    {
        if (_gone)
        {
            return;
        }
        float step = _speed * (Time.DeltaTime / DesignFrame);
        if (_range > 0f)
        {
            var p0 = Transform.Position;
            var at = new Vector2(p0.X, p0.Y);
            var heading = Vector3.Transform(_direction, Transform.Rotation);
            var along = new Vector2(heading.X, heading.Y);
            var from = _thrownFrom ?? at;
            _thrownFrom = null;
            var reach = at + (along.LengthSquared() > 0f ? Vector2.Normalize(along) * step : Vector2.Zero);
            float length = Vector2.Distance(from, reach);
            if (length > 0f && Engine.Physics.Raycast(from, (reach - from) / length, length, Walls))
            {
                Remove();
                return;
            }
            _flown += step;
            if (_flown >= _range)
            {
                Remove();
                return;
            }
        }
        Transform.Translate(_direction * step, Space.Self);
        var camera = GameManager._camera;
        if (!camera.IsAlive())
        {
            return;
        }
        var c = camera!.Transform.Position;
        var p = Transform.Position;
        if (MathF.Abs(p.Y - c.Y) > RemoveHeight || MathF.Abs(p.X - c.X) > RemoveWidth)
        {
            Remove();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<Player>() != null)
        {
            Remove();
        }
    }

    private void Remove()
    {
        _gone = true;
        Engine.Destroy(GameObject);
    }
}
