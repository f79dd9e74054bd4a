using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.World;

/// <summary>
/// A thrown enemy shot: flies straight along its own axes, passes through walls and enemies, and is
/// removed when it touches the player or is far from the camera.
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

    private bool _gone;

    public virtual void Initialize(float speed) => _speed = speed;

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
        Transform.Translate(_direction * (_speed * (Time.DeltaTime / DesignFrame)), Space.Self);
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
