using System.Numerics;
using System.Runtime.CompilerServices;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Physics;

/// <summary>
/// The 2D physics world: registered colliders (enabled, on active objects) in a uniform grid, ray
/// casts and overlap tests against layer masks, trigger contacts and the global layer-pair switch.
///
/// Ray casts. Distances are in world units along the normalised direction; a miss is a hit without
/// collider. Triggers are hit like any collider whose layer is in the mask. A ray that starts
/// strictly inside a collider does not hit that collider: only surfaces the ray enters from outside
/// are reported (the character controller relies on this, its rays start inside its own box).
/// From an origin exactly on a collider's edge the ray hits at distance 0 when it heads into the
/// box, and does not hit it when it runs along that edge or away from it. A ray from outside that
/// only grazes a face or a corner does hit, so a ray running down the seam between two tiles finds
/// them. Normals are axis-aligned (boxes are axis-aligned; a rotated object's box is the bounding box
/// of its rotated corners) and the hit point lies exactly on the face. Of colliders hit at the same
/// distance (tiles side by side under a ray down their seam) the earliest registered one is reported.
///
/// Trigger contacts are found once per physics step between overlapping (positive area) pairs of
/// which at least one is a trigger, skipping pairs on one object and pairs whose layers are switched
/// off. Exits go out before enters, both ordered by the colliders' registration order. A collider
/// that is disabled, destroyed or whose object is deactivated ends its contacts: the exits are sent at
/// the next step to both sides, except to an object that has been destroyed. At most
/// <see cref="MaxTriggersPerCell"/> triggers whose bounds start in one grid cell take part in contacts;
/// the others in that cell wait (no contacts, logged once) until some of the first ones are gone, and
/// one trigger finds at most <see cref="MaxContactsPerTrigger"/> contacts a step, so a stack of
/// colliders costs the step no more than a handful of them.
/// </summary>
public sealed class Physics2D
{
    private readonly Engine _engine;
    private readonly bool[] _ignore = new bool[Layers.Count * Layers.Count];
    private ColliderGrid _grid = new();
    private int _registered;
    private int _nextSerial = 1;

    // Per slot: index in _triggers (or -1) and the number of current contacts.
    private int[] _triggerIndex = new int[64];
    private int[] _contactCount = new int[64];
    private readonly List<int> _triggers = new();

    /// <summary>Triggers that start in one cell and still take part in contacts.</summary>
    internal const int MaxTriggersPerCell = 32;

    /// <summary>Contacts one trigger looks for in a step; colliders beyond them in its cells are not seen.</summary>
    internal const int MaxContactsPerTrigger = 64;

    // Per slot: a trigger beyond the first ones of its cell this step.
    private bool[] _waiting = new bool[64];
    private readonly Dictionary<long, int> _triggersInCell = new();
    private bool _crowdLogged;

    private List<Contact> _contacts = new();
    private List<Contact> _found = new();
    // Room for a busy step's events from the start: a collider switched off in a contact never grows them.
    private readonly List<Contact> _exits = new(MaxContactsPerTrigger);
    private readonly List<Contact> _enters = new(MaxContactsPerTrigger);
    private readonly List<Contact> _pendingExits = new(MaxContactsPerTrigger);
    private readonly List<int> _scratch = new();

    internal Physics2D(Engine engine)
    {
        _engine = engine;
    }

    public int ColliderCount => _registered;

    /// <summary>Number of current trigger contacts (pairs).</summary>
    public int ContactCount => _contacts.Count;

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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask) =>
        _grid.Nearest(origin, direction, distance, mask.Value);

    /// <summary>The nearest hit of any cast, on the general walk (the grid's short path takes the common ones).</summary>
    // Kept whole and out of its callers: inlined, its many locals crowd the caller's registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static RaycastHit2D GeneralRaycast(ColliderGrid grid, Vector2 origin, Vector2 direction, float distance, int mask)
    {
        int axis = PrepareRay(origin, direction, distance, out var ray);
        if (axis < 0)
        {
            return default;
        }
        grid.Refresh();
        var d = ray.Direction;
        if (axis < 4)
        {
            var best = new ColliderGrid.NearestCast { Distance = distance };
            grid.RaycastAxis(in ray, axis, mask, ref best);
            if (!best.Found)
            {
                return default;
            }
            // The point lies on the face entered; the face's outward normal is the reverse direction.
            var point = ray.Origin + d * best.Distance;
            Unsafe.Add(ref point.X, axis >> 1) = best.Face;
            return new RaycastHit2D(grid.ColliderOf(in best), point, new Vector2(-d.X + 0f, -d.Y + 0f), best.Distance);
        }
        var any = new ColliderGrid.NearestCast { Distance = distance };
        grid.RaycastAny(in ray, mask, ref any);
        if (!any.Found)
        {
            return default;
        }
        return MakeHit(grid.ColliderOf(in any), in ray, any.Distance, any.XFace, any.Face);
    }

    /// <summary>
    /// Casts a ray and fills the caller's buffer with the nearest hits within distance, nearest first,
    /// one per collider; returns how many were written (at most the buffer's length).
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, Span<RaycastHit2D> results)
    {
        if (results.Length == 0 || PrepareRay(origin, direction, distance, out var ray) < 0)
        {
            return 0;
        }
        _grid.Refresh();
        var hits = new BufferHits(ray, distance, results);
        _grid.Raycast(in ray, mask.Value, ref hits);
        return hits.Count;
    }

    /// <summary>All enabled colliders on mask layers overlapping the box with positive area; appended to the caller's list.</summary>
    public int OverlapBox(in Bounds2D box, LayerMask mask, List<Collider2D> results)
    {
        _grid.Refresh();
        _scratch.Clear();
        _grid.QueryBox(box.Left, box.Bottom, box.Right, box.Top, _scratch);
        return AppendMasked(mask, results);
    }

    /// <summary>Colliders on mask layers whose bounds contain the point (edges included); appended to the caller's list.</summary>
    public int OverlapPoint(Vector2 point, LayerMask mask, List<Collider2D> results)
    {
        _grid.Refresh();
        _scratch.Clear();
        _grid.QueryPoint(point, _scratch);
        return AppendMasked(mask, results);
    }

    /// <summary>A collider on the mask's layers containing the point (the earliest registered), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask mask)
    {
        _grid.Refresh();
        _scratch.Clear();
        _grid.QueryPoint(point, _scratch);
        Collider2D? best = null;
        foreach (int id in _scratch)
        {
            var c = _grid.ColliderAt(id)!;
            if (mask.Contains(c.Layer) && (best == null || c.PhysicsSerial < best.PhysicsSerial))
            {
                best = c;
            }
        }
        return best;
    }

    private int AppendMasked(LayerMask mask, List<Collider2D> results)
    {
        int n = 0;
        foreach (int id in _scratch)
        {
            var c = _grid.ColliderAt(id)!;
            if (mask.Contains(c.Layer))
            {
                results.Add(c);
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The ray with its direction made a unit vector: returns -1 when nothing can be hit, 0 to 3 for a
    /// ray along an axis (left, right, down, up) and 4 for any other. A component so small that its
    /// reciprocal overflows runs parallel for every practical purpose.
    /// </summary>
    private static int PrepareRay(Vector2 origin, Vector2 direction, float distance, out ColliderGrid.Ray ray)
    {
        ray = default;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !(distance >= 0f))
        {
            return -1;
        }
        // Along an axis (most casts): the unit vector is exact, as the general path below would find it.
        bool alongX = direction.Y == 0f;
        if (alongX != (direction.X == 0f))
        {
            float a = MathF.Abs(direction.X + direction.Y);
            if (a > 1e-18f && a < 1e18f)
            {
                // Worked out without branching on the direction, which changes from cast to cast.
                int positive = direction.X + direction.Y > 0f ? 1 : 0;
                int vertical = alongX ? 0 : 1;
                float one = positive * 2 - 1;
                var unit = new Vector2(one * (1 - vertical) + 0f, one * vertical + 0f);
                ray = new ColliderGrid.Ray(origin, unit, unit.X, unit.Y);
                return vertical * 2 + positive;
            }
        }
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len))
        {
            return -1;
        }
        direction /= len;
        float invX = 1f / direction.X;
        if (float.IsInfinity(invX))
        {
            direction = new Vector2(0f, MathF.Sign(direction.Y));
            ray = new ColliderGrid.Ray(origin, direction, 0f, direction.Y);
            return direction.Y > 0f ? 3 : 2;
        }
        float invY = 1f / direction.Y;
        if (float.IsInfinity(invY))
        {
            direction = new Vector2(MathF.Sign(direction.X), 0f);
            ray = new ColliderGrid.Ray(origin, direction, direction.X, 0f);
            return direction.X > 0f ? 1 : 0;
        }
        ray = new ColliderGrid.Ray(origin, direction, invX, invY);
        return 4;
    }

    private static RaycastHit2D MakeHit(Collider2D collider, in ColliderGrid.Ray ray, float t, bool xFace, float face)
    {
        var d = ray.Direction;
        var point = ray.Origin + d * t;
        if (xFace)
        {
            point.X = face;
        }
        else
        {
            point.Y = face;
        }
        return new RaycastHit2D(collider, point, FaceNormal(d, xFace), t);
    }

    /// <summary>The outward normal of the face a ray in direction d enters.</summary>
    private static Vector2 FaceNormal(Vector2 d, bool xFace) =>
        xFace ? new Vector2(d.X > 0f ? -1f : 1f, 0f) : new Vector2(0f, d.Y > 0f ? -1f : 1f);

    /// <summary>Ray against one box, as the world tests it (see the class comment); false when the origin is inside.</summary>
    internal static bool RayBox(Vector2 o, Vector2 d, float maxT, in Bounds2D b, out float t, out Vector2 normal)
    {
        bool hit = ColliderGrid.RayBox(new ColliderGrid.Ray(o, d), maxT, b.Left, b.Bottom, b.Right, b.Top, out t, out bool xFace);
        normal = hit ? FaceNormal(d, xFace) : default;
        return hit;
    }

    internal ColliderGrid Grid => _grid;

    internal void Register(Collider2D c)
    {
        if (c.PhysicsId >= 0)
        {
            return;
        }
        if (c.PhysicsSerial == 0)
        {
            c.PhysicsSerial = _nextSerial++;
        }
        int id = _grid.Add(c);
        c.PhysicsId = id;
        _registered++;
        if (id >= _triggerIndex.Length)
        {
            int size = Math.Max(id + 1, _triggerIndex.Length * 2);
            Array.Resize(ref _triggerIndex, size);
            Array.Resize(ref _contactCount, size);
            Array.Resize(ref _waiting, size);
        }
        _triggerIndex[id] = -1;
        _waiting[id] = false;
        _contactCount[id] = 0;
        if (c.IsTrigger)
        {
            AddTrigger(id);
        }
    }

    internal void Unregister(Collider2D c)
    {
        int id = c.PhysicsId;
        if (id < 0)
        {
            return;
        }
        EndContactsOf(id, c);
        if (_triggerIndex[id] >= 0)
        {
            RemoveTrigger(id);
        }
        _grid.Remove(id);
        c.PhysicsId = -1;
        _registered--;
    }

    internal void MarkMoved(Collider2D c)
    {
        if (c.PhysicsId >= 0)
        {
            _grid.MarkDirty(c.PhysicsId);
        }
    }

    internal void TriggerChanged(Collider2D c)
    {
        int id = c.PhysicsId;
        if (id < 0)
        {
            return;
        }
        if (c.IsTrigger && _triggerIndex[id] < 0)
        {
            AddTrigger(id);
        }
        else if (!c.IsTrigger && _triggerIndex[id] >= 0)
        {
            RemoveTrigger(id);
        }
    }

    private void AddTrigger(int id)
    {
        _triggerIndex[id] = _triggers.Count;
        _triggers.Add(id);
    }

    private void RemoveTrigger(int id)
    {
        int i = _triggerIndex[id];
        int last = _triggers[^1];
        _triggers[i] = last;
        _triggerIndex[last] = i;
        _triggers.RemoveAt(_triggers.Count - 1);
        _triggerIndex[id] = -1;
        _waiting[id] = false;
    }

    /// <summary>Moves the collider's contacts to the exits sent at the next step.</summary>
    private void EndContactsOf(int id, Collider2D c)
    {
        if (_contactCount[id] == 0)
        {
            return;
        }
        for (int i = _contacts.Count - 1; i >= 0; i--)
        {
            var k = _contacts[i];
            if (k.A == c || k.B == c)
            {
                _pendingExits.Add(k);
                _contactCount[k.SlotA]--;
                _contactCount[k.SlotB]--;
                _contacts.RemoveAt(i);
            }
        }
        _contactCount[id] = 0;
    }

    /// <summary>
    /// Readies the world for play once a level is built: files every collider in the grid now, and gives
    /// the contact lists room for the level's contacts as they stand, and as many again with a trigger's
    /// worth on top, so that the steps of play allocate nothing. Sends no event and changes no result.
    /// </summary>
    public void Prepare()
    {
        _grid.Refresh();
        int found = FindContacts(log: false);
        _found.Clear();
        int room = 2 * found + 4 * MaxContactsPerTrigger;
        _found.EnsureCapacity(room);
        _contacts.EnsureCapacity(room);
        _exits.EnsureCapacity(room);
        _enters.EnsureCapacity(room);
        _pendingExits.EnsureCapacity(room);
        _scratch.EnsureCapacity(4 * MaxContactsPerTrigger);
        _triggersInCell.EnsureCapacity(_triggers.Count + MaxContactsPerTrigger);
    }

    /// <summary>Finds trigger contacts and sends enter and exit events (once per physics step).</summary>
    internal void Step()
    {
        _grid.Settle();
        _grid.Refresh();
        FindContacts();

        // Both lists are sorted by pair key: walk them together.
        _exits.Clear();
        _enters.Clear();
        _exits.AddRange(_pendingExits);
        _pendingExits.Clear();
        int i = 0, j = 0;
        while (i < _contacts.Count || j < _found.Count)
        {
            if (j == _found.Count || (i < _contacts.Count && _contacts[i].Key < _found[j].Key))
            {
                _exits.Add(_contacts[i++]);
            }
            else if (i == _contacts.Count || _found[j].Key < _contacts[i].Key)
            {
                _enters.Add(_found[j++]);
            }
            else
            {
                i++;
                j++;
            }
        }
        foreach (var k in _contacts)
        {
            _contactCount[k.SlotA]--;
            _contactCount[k.SlotB]--;
        }
        foreach (var k in _found)
        {
            _contactCount[k.SlotA]++;
            _contactCount[k.SlotB]++;
        }
        (_contacts, _found) = (_found, _contacts);
        _found.Clear();
        _exits.Sort();

        // Handlers may disable, destroy or create colliders: that only touches _contacts and _pendingExits.
        // A side that went back to its pool since (its registration number reset or renewed) is no
        // longer the one that touched: like a destroyed one, it hears nothing.
        foreach (var k in _exits)
        {
            if (k.A.PhysicsSerial == k.SerialA)
            {
                SendTrigger(k.A, k.B, enter: false);
            }
            if (k.B.PhysicsSerial == k.SerialB)
            {
                SendTrigger(k.B, k.A, enter: false);
            }
        }
        foreach (var k in _enters)
        {
            if (EndedBeforeEnter(k))
            {
                continue;
            }
            SendTrigger(k.A, k.B, enter: true);
            SendTrigger(k.B, k.A, enter: true);
        }
    }

    /// <summary>
    /// A contact that an earlier handler of this step already ended never began: drop its enter
    /// and the exit queued for it.
    /// </summary>
    private bool EndedBeforeEnter(in Contact k)
    {
        for (int i = 0; i < _pendingExits.Count; i++)
        {
            if (_pendingExits[i].Key == k.Key)
            {
                _pendingExits.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Overlaps around each trigger, into _found sorted by pair key without repeats; returns how many were found with the repeats.</summary>
    private int FindContacts(bool log = true)
    {
        _found.Clear();
        MarkWaitingTriggers(log);
        for (int t = 0; t < _triggers.Count; t++)
        {
            int id = _triggers[t];
            ref readonly var s = ref _grid.SlotAt(id);
            if (s.Place == ColliderGrid.Placement.None || _waiting[id])
            {
                continue;
            }
            var trigger = s.Collider!;
            int layer = trigger.Layer;
            _scratch.Clear();
            // Waiting triggers are left out; a few more than the bound leave room for the trigger's own object.
            _grid.QueryBox(s.MinX, s.MinY, s.MaxX, s.MaxY, _scratch, 2 * MaxContactsPerTrigger, _waiting);
            int found = 0;
            foreach (int other in _scratch)
            {
                if (found == MaxContactsPerTrigger)
                {
                    break;
                }
                if (other == id)
                {
                    continue;
                }
                var c = _grid.ColliderAt(other)!;
                if (c.GameObject == trigger.GameObject || GetIgnoreLayerCollision(layer, c.Layer))
                {
                    continue;
                }
                _found.Add(Contact.Of(trigger, id, c, other));
                found++;
            }
        }
        int all = _found.Count;
        _found.Sort();
        // Two triggers find each other twice.
        int w = 0;
        for (int r = 0; r < _found.Count; r++)
        {
            if (w == 0 || _found[w - 1].Key != _found[r].Key)
            {
                _found[w++] = _found[r];
            }
        }
        _found.RemoveRange(w, _found.Count - w);
        return all;
    }

    /// <summary>Counts the placed triggers by the cell their bounds start in; those beyond the first ones wait.</summary>
    private void MarkWaitingTriggers(bool log)
    {
        _triggersInCell.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            int id = _triggers[t];
            ref readonly var s = ref _grid.SlotAt(id);
            if (s.Place == ColliderGrid.Placement.None)
            {
                _waiting[id] = false;
                continue;
            }
            int x = _grid.CellOf(s.MinX);
            int y = _grid.CellOf(s.MinY);
            long cell = ((long)x << 32) | (uint)y;
            ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_triggersInCell, cell, out _);
            count++;
            _waiting[id] = count > MaxTriggersPerCell;
            if (_waiting[id] && log && !_crowdLogged)
            {
                _crowdLogged = true;
                _engine.Log.Warning($"More than {MaxTriggersPerCell} triggers in the cell at ({x}, {y}): the others take part in no contacts while it is crowded");
            }
        }
    }

    private void SendTrigger(Collider2D self, Collider2D other, bool enter)
    {
        var obj = self.GameObject;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (obj.IsDestroyed)
            {
                return;
            }
            if (comps[i] is Behaviour b && b.Enabled && !b.IsDestroyed)
            {
                try
                {
                    if (enter)
                    {
                        b.CallTriggerEnter(other);
                    }
                    else
                    {
                        b.CallTriggerExit(other);
                    }
                }
                catch (Exception e)
                {
                    _engine.ReportException(e, b);
                }
            }
        }
    }

    /// <summary>An overlapping pair, A the earlier registered; the key orders pairs by registration.</summary>
    private readonly struct Contact : IComparable<Contact>
    {
        private Contact(Collider2D a, int slotA, Collider2D b, int slotB)
        {
            A = a;
            B = b;
            SlotA = slotA;
            SlotB = slotB;
            Key = ((long)a.PhysicsSerial << 32) | (uint)b.PhysicsSerial;
        }

        public Collider2D A { get; }

        public Collider2D B { get; }

        public int SlotA { get; }

        public int SlotB { get; }

        public long Key { get; }

        /// <summary>The registration numbers the two had when they touched.</summary>
        public int SerialA => (int)(Key >> 32);

        public int SerialB => (int)(uint)Key;

        public static Contact Of(Collider2D x, int slotX, Collider2D y, int slotY) =>
            x.PhysicsSerial < y.PhysicsSerial ? new Contact(x, slotX, y, slotY) : new Contact(y, slotY, x, slotX);

        public int CompareTo(Contact other) => Key.CompareTo(other.Key);
    }

    /// <summary>
    /// Keeps the nearest hits that fit the caller's buffer, sorted by distance and, at equal distance,
    /// by registration; each collider once.
    /// </summary>
    private ref struct BufferHits : IRayHits
    {
        private readonly ColliderGrid.Ray _ray;
        private readonly float _maxT;
        private readonly Span<RaycastHit2D> _results;

        public BufferHits(in ColliderGrid.Ray ray, float maxT, Span<RaycastHit2D> results)
        {
            _ray = ray;
            _maxT = maxT;
            _results = results;
            Count = 0;
        }

        public int Count;

        public readonly float Limit => Count < _results.Length ? _maxT : _results[Count - 1].Distance;

        public readonly bool Done(float next) => Count == _results.Length ? _results[Count - 1].Distance < next : next > _maxT;

        public void Add(int slot, Collider2D collider, float distance, bool xFace, float face)
        {
            for (int i = 0; i < Count; i++)
            {
                if (_results[i].Collider == collider)
                {
                    return;
                }
            }
            int serial = collider.PhysicsSerial;
            int pos;
            if (Count < _results.Length)
            {
                pos = Count++;
            }
            else if (Before(distance, serial, in _results[Count - 1]))
            {
                pos = Count - 1;
            }
            else
            {
                return;
            }
            while (pos > 0 && Before(distance, serial, in _results[pos - 1]))
            {
                _results[pos] = _results[pos - 1];
                pos--;
            }
            _results[pos] = MakeHit(collider, in _ray, distance, xFace, face);
        }

        private static bool Before(float distance, int serial, in RaycastHit2D hit) =>
            distance < hit.Distance || (distance == hit.Distance && serial < hit.Collider!.PhysicsSerial);
    }
}
