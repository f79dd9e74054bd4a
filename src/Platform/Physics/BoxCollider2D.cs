using System.Numerics;
using System.Runtime.CompilerServices;

namespace MarblePeakRun.Platform.Physics;

/// <summary>An axis-aligned box collider of <see cref="Size"/> (local units) around the object's position plus <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkMoved();
        }
    }

    internal override bool CanBeReused => true;

    internal override object? CaptureForReuse() => new Shape(Offset, IsTrigger, _size);

    internal override void RestoreForReuse(object? state)
    {
        var shape = (Shape)state!;
        // Contacts are ordered by when colliders were first registered: a reused one counts as new.
        if (PhysicsId < 0)
        {
            PhysicsSerial = 0;
        }
        Offset = shape.Offset;
        IsTrigger = shape.IsTrigger;
        Size = shape.Size;
    }

    // Compiled at full optimisation on first use, as the transform's arithmetic is (see Transform).
    public override Bounds2D Bounds
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var t = Transform;
            var m = t.LocalToWorld;
            if (m.M12 == 0f && m.M21 == 0f)
            {
                // No rotation: the common case, computed without transforming corners.
                var centre = Vector3.Transform(new Vector3(Offset, 0f), m);
                var ext = new Vector2(MathF.Abs(_size.X * m.M11), MathF.Abs(_size.Y * m.M22)) * 0.5f;
                return new Bounds2D(new Vector2(centre.X, centre.Y), ext);
            }
            var h = _size * 0.5f;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector3(Offset.X + ((i & 1) == 0 ? -h.X : h.X), Offset.Y + ((i & 2) == 0 ? -h.Y : h.Y), 0f);
                var w = Vector3.Transform(corner, m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
            return Bounds2D.FromMinMax(min, max);
        }
    }

    private sealed record Shape(Vector2 Offset, bool IsTrigger, Vector2 Size);
}
