using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Physics;

/// <summary>A 2D collider. It takes part in ray casts and contacts while enabled on an active object.</summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private bool _isTrigger;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkMoved();
        }
    }

    /// <summary>
    /// A trigger reports enter and exit contacts with the colliders it overlaps. Ray casts and overlap
    /// tests still find it when its layer is in their mask.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            if (PhysicsId >= 0 && GameObject != null)
            {
                Engine.Physics.TriggerChanged(this);
            }
        }
    }

    /// <summary>World-space axis-aligned bounds, honouring the object's position, rotation and scale.</summary>
    public abstract Bounds2D Bounds { get; }

    public int Layer => GameObject.Layer;

    /// <summary>Index slot used by the physics world; -1 when not registered.</summary>
    internal int PhysicsId { get; set; } = -1;

    /// <summary>Order of first registration (from 1); orders contact events. 0 until first registered.</summary>
    internal int PhysicsSerial { get; set; }

    protected void MarkMoved()
    {
        if (PhysicsId >= 0 && GameObject != null)
        {
            Engine.Physics.MarkMoved(this);
        }
    }

    protected override void OnEnable() => Engine.Physics.Register(this);

    protected override void OnDisable() => Engine.Physics.Unregister(this);

    internal override void OnTransformChanged() => MarkMoved();

    internal override void OnLayerChanged() => MarkMoved();
}
