using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Physics;

/// <summary>
/// The 2D physics world: registered colliders, ray casts against layer masks, trigger contacts
/// and the global layer-pair collision switch.
/// A ray that starts inside a collider does not hit that collider: only surfaces the ray enters
/// from outside are reported. The character controller relies on this (its rays start inside its own box).
/// </summary>
public sealed class Physics2D
{
    private readonly Engine _engine;
    private readonly List<Collider2D?> _colliders = new();
    private readonly Stack<int> _freeIds = new();
    private readonly bool[] _ignore = new bool[Layers.Count * Layers.Count];
    private HashSet<(Collider2D, Collider2D)> _contacts = new();
    private HashSet<(Collider2D, Collider2D)> _nextContacts = new();
    private readonly List<(Collider2D, Collider2D)> _events = new();

    internal Physics2D(Engine engine)
    {
        _engine = engine;
    }

    public int ColliderCount => _colliders.Count - _freeIds.Count;

    /// <summary>Switches collisions (and trigger contacts) between two layers off (ignore = true) or on.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count)
        {
            return;
        }
        _ignore[layerA * Layers.Count + layerB] = ignore;
        _ignore[layerB * Layers.Count + layerA] = ignore;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && _ignore[layerA * Layers.Count + layerB];

    /// <summary>Casts a ray; returns the nearest hit within distance, or a hit without collider.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        float len = direction.Length();
        if (len <= 0f || distance < 0f || float.IsNaN(len))
        {
            return default;
        }
        var dir = direction / len;
        RaycastHit2D best = default;
        float bestT = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (c == null || !mask.Contains(c.Layer))
            {
                continue;
            }
            var b = c.Bounds;
            if (RayBox(origin, dir, distance, b, out float t, out var normal) && t < bestT)
            {
                bestT = t;
                best = new RaycastHit2D(c, origin + dir * t, normal, t);
            }
        }
        return best;
    }

    /// <summary>Slab test of a ray against a box; false when the origin is inside the box.</summary>
    internal static bool RayBox(Vector2 o, Vector2 d, float maxT, in Bounds2D b, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        if (b.Contains(o) && o.X > b.Left && o.X < b.Right && o.Y > b.Bottom && o.Y < b.Top)
        {
            return false;
        }
        float tmin = 0f;
        float tmax = maxT;
        Vector2 n = default;
        if (d.X == 0f)
        {
            if (o.X < b.Left || o.X > b.Right)
            {
                return false;
            }
        }
        else
        {
            float inv = 1f / d.X;
            float t1 = (b.Left - o.X) * inv;
            float t2 = (b.Right - o.X) * inv;
            var nx = new Vector2(d.X > 0 ? -1f : 1f, 0f);
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            if (t1 > tmin)
            {
                tmin = t1;
                n = nx;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }
        if (d.Y == 0f)
        {
            if (o.Y < b.Bottom || o.Y > b.Top)
            {
                return false;
            }
        }
        else
        {
            float inv = 1f / d.Y;
            float t1 = (b.Bottom - o.Y) * inv;
            float t2 = (b.Top - o.Y) * inv;
            var ny = new Vector2(0f, d.Y > 0 ? -1f : 1f);
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            if (t1 > tmin)
            {
                tmin = t1;
                n = ny;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }
        if (n == default)
        {
            // Origin on the boundary, moving along or out of it.
            return false;
        }
        t = tmin;
        normal = n;
        return true;
    }

    /// <summary>All enabled colliders on mask layers overlapping the box; results go into the caller's list.</summary>
    public int OverlapBox(in Bounds2D box, LayerMask mask, List<Collider2D> results)
    {
        int n = 0;
        foreach (var c in _colliders)
        {
            if (c != null && mask.Contains(c.Layer) && c.Bounds.Overlaps(box))
            {
                results.Add(c);
                n++;
            }
        }
        return n;
    }

    internal void Register(Collider2D c)
    {
        if (c.PhysicsId >= 0)
        {
            return;
        }
        if (_freeIds.Count > 0)
        {
            c.PhysicsId = _freeIds.Pop();
            _colliders[c.PhysicsId] = c;
        }
        else
        {
            c.PhysicsId = _colliders.Count;
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider2D c)
    {
        if (c.PhysicsId < 0)
        {
            return;
        }
        _colliders[c.PhysicsId] = null;
        _freeIds.Push(c.PhysicsId);
        c.PhysicsId = -1;
    }

    internal void MarkMoved(Collider2D c)
    {
    }

    /// <summary>Finds trigger contacts and sends enter and exit events (once per physics step).</summary>
    internal void Step()
    {
        _nextContacts.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (a == null)
            {
                continue;
            }
            var ba = a.Bounds;
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (b == null || (!a.IsTrigger && !b.IsTrigger) || a.GameObject == b.GameObject)
                {
                    continue;
                }
                if (GetIgnoreLayerCollision(a.Layer, b.Layer))
                {
                    continue;
                }
                if (ba.Overlaps(b.Bounds))
                {
                    _nextContacts.Add(a.PhysicsId < b.PhysicsId ? (a, b) : (b, a));
                }
            }
        }
        _events.Clear();
        foreach (var pair in _contacts)
        {
            if (!_nextContacts.Contains(pair))
            {
                _events.Add(pair);
            }
        }
        foreach (var (a, b) in _events)
        {
            SendExit(a, b);
            SendExit(b, a);
        }
        _events.Clear();
        foreach (var pair in _nextContacts)
        {
            if (!_contacts.Contains(pair))
            {
                _events.Add(pair);
            }
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        foreach (var (a, b) in _events)
        {
            SendEnter(a, b);
            SendEnter(b, a);
        }
    }

    private void SendEnter(Collider2D self, Collider2D other)
    {
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.Enabled && !b.IsDestroyed && !self.GameObject.IsDestroyed)
            {
                try
                {
                    b.CallTriggerEnter(other);
                }
                catch (Exception e)
                {
                    _engine.ReportException(e, b);
                }
            }
        }
    }

    private void SendExit(Collider2D self, Collider2D other)
    {
        if (self.GameObject.IsDestroyed)
        {
            return;
        }
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.Enabled && !b.IsDestroyed)
            {
                try
                {
                    b.CallTriggerExit(other);
                }
                catch (Exception e)
                {
                    _engine.ReportException(e, b);
                }
            }
        }
    }
}
