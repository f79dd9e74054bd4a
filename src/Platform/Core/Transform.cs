using System.Numerics;
using System.Runtime.CompilerServices;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent.
/// World values are derived on demand from the parent chain (hierarchies are shallow).
/// Rotation is kept as a quaternion plus the Euler angles it was set from, applied z, then x, then y.
/// The members that do matrix and quaternion arithmetic are compiled at full optimisation on their
/// first call instead of being precompiled: precompiled code calls the runtime's matrix operations
/// out of line, and such a call to a matrix product costs about 0.4 µs against 0.02 µs inlined,
/// which made reading a collider's bounds or parenting a tile cost microseconds in the first level
/// of a process (before the runtime recompiles the code it sees running often).
/// </summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        GameObject = owner;
    }

    public SceneObject GameObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = EulerMath.ToEuler(_localRotation);
            Changed();
        }
    }

    /// <summary>Local Euler angles in degrees, exactly as last set.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            _localEuler = value;
            _localRotation = EulerMath.FromEuler(value);
            Changed();
        }
    }

    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            if (_parent == null)
            {
                _localPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            Changed();
        }
    }

    public Quaternion Rotation
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (_parent == null || _parent.Rotation.IsIdentity)
            {
                return _localEuler;
            }
            return EulerMath.ToEuler(Rotation);
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            if (_parent == null || _parent.Rotation.IsIdentity)
            {
                LocalEulerAngles = value;
            }
            else
            {
                Rotation = EulerMath.FromEuler(value);
            }
        }
    }

    /// <summary>World scale, ignoring rotation shear (product of the local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => _parent == null ? _localScale : _localScale * _parent.LossyScale;
    }

    public Matrix4x4 LocalMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
    }

    public Matrix4x4 LocalToWorld
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
    }

    public Matrix4x4 WorldToLocal
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Right
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(Vector3.UnitX, Rotation);
    }

    public Vector3 Up
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(Vector3.UnitY, Rotation);
    }

    /// <summary>Local point to world, honouring rotation and scale of this object and its parents.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>World point to this object's local frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta, Space space)
    {
        if (space == Space.World)
        {
            Position += delta;
        }
        else
        {
            Position += Vector3.Transform(delta, Rotation);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rotate(Vector3 eulerDegrees, Space space)
    {
        // The common 2D case keeps the Euler angles exact instead of round-tripping the quaternion.
        if (eulerDegrees.X == 0f && eulerDegrees.Y == 0f && _localEuler.X == 0f && _localEuler.Y == 0f
            && (_parent == null || _parent.Rotation.IsIdentity || space == Space.Self))
        {
            LocalEulerAngles = _localEuler + new Vector3(0f, 0f, eulerDegrees.Z);
            return;
        }
        var q = EulerMath.FromEuler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = Quaternion.Concatenate(q, _localRotation);
        }
        else
        {
            Rotation = Quaternion.Concatenate(Rotation, q);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Walked part by part on the path itself: a lookup during play makes no strings.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.Length != 0 && !part.SequenceEqual("."))
            {
                Transform? next = null;
                foreach (var c in current!._children)
                {
                    if (part.SequenceEqual(c.GameObject.Name))
                    {
                        next = c;
                        break;
                    }
                }
                if (next == null)
                {
                    return null;
                }
                current = next;
            }
            if (slash < 0)
            {
                return current;
            }
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Re-parents this transform. With worldPositionStays the world position, rotation and scale are kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldEuler = EulerAngles;
        Vector3 lossy = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null || parent.Rotation.IsIdentity)
            {
                _localEuler = worldEuler;
                _localRotation = worldRot;
            }
            else
            {
                _localRotation = Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation));
                _localEuler = EulerMath.ToEuler(_localRotation);
            }
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            Position = worldPos;
        }
        else
        {
            Changed();
        }
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal (Vector3 Position, Quaternion Rotation, Vector3 Euler, Vector3 Scale) CaptureLocal() =>
        (_localPosition, _localRotation, _localEuler, _localScale);

    internal void RestoreLocal((Vector3 Position, Quaternion Rotation, Vector3 Euler, Vector3 Scale) local)
    {
        (_localPosition, _localRotation, _localEuler, _localScale) = local;
        Changed();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void Changed() => GameObject.OnTransformChanged();
}
