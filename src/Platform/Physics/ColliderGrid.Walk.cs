using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Platform.Physics;

// The walk that collects every hit (a cast into a buffer of hits): cell by cell, nearest first,
// linear list included, offering each collider hit to the collector until it can take nothing
// from beyond the next cell. With it, what every cast shares: the ray, the box and slab tests, the
// nearest on the linear list, and the tie rule (at equal distance the earliest registered
// collider). It stays plain, as the nearest-hit casts, the common ones, have walks of their own.
internal sealed partial class ColliderGrid
{
    /// <summary>
    /// Walks the cells the ray crosses, nearest first, offering each collider on the mask's layers
    /// that the ray hits to the collector (a collider spanning several cells may be offered more than
    /// once, at the same distance), and stops once the collector can take nothing from beyond the next
    /// cell. <paramref name="ray"/> has a unit direction.
    /// </summary>
    internal void Raycast<T>(in Ray ray, int mask, ref T hits) where T : IRayHits, allows ref struct
    {
        for (int i = 0; i < _linearCount; i++)
        {
            int id = _linear[i];
            ref var s = ref _slots[id];
            if ((s.LayerBit & mask) != 0 && RayBox(in ray, hits.Limit, s.MinX, s.MinY, s.MaxX, s.MaxY, out float t, out bool xFace))
            {
                hits.Add(id, s.Collider!, t, xFace, Face(in ray, xFace, s.MinX, s.MinY, s.MaxX, s.MaxY));
            }
        }
        if (_width == 0)
        {
            return;
        }

        var o = ray.Origin;
        var d = ray.Direction;
        // Clip to the grid's area; everything outside it is empty.
        float tIn = 0f, tOut = hits.Limit;
        if (!ClipSlab(o.X, d.X, ray.InvX, Boundary(_originX), Boundary(_originX + _width), ref tIn, ref tOut)
            || !ClipSlab(o.Y, d.Y, ray.InvY, Boundary(_originY), Boundary(_originY + _height), ref tIn, ref tOut))
        {
            return;
        }
        int ix, iy;
        if (tIn > 0f)
        {
            // Entering from outside: the first cells crossed are the grid's empty margin, so an
            // entry point rounded into the neighbouring cell changes nothing.
            ix = Math.Clamp(CellOf(o.X + d.X * tIn), _originX, _originX + _width - 1);
            iy = Math.Clamp(CellOf(o.Y + d.Y * tIn), _originY, _originY + _height - 1);
        }
        else
        {
            ix = Math.Clamp(CellOf(o.X), _originX, _originX + _width - 1);
            iy = Math.Clamp(CellOf(o.Y), _originY, _originY + _height - 1);
        }
        int sx = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int sy = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        // Cells as indices into the array: a step right is +1, a step up +width.
        int cell = (iy - _originY) * _width + (ix - _originX);
        int stepY = sy * _width;
        // A ray running exactly along a cell boundary touches the cells on both sides of it.
        bool alongX = sx == 0 && Boundary(ix) == o.X;
        bool alongY = sy == 0 && Boundary(iy) == o.Y;
        float tMaxX = sx > 0 ? (Boundary(ix + 1) - o.X) * ray.InvX : sx < 0 ? (Boundary(ix) - o.X) * ray.InvX : float.PositiveInfinity;
        float tMaxY = sy > 0 ? (Boundary(iy + 1) - o.Y) * ray.InvY : sy < 0 ? (Boundary(iy) - o.Y) * ray.InvY : float.PositiveInfinity;
        int xEnd = _originX + _width;
        int yEnd = _originY + _height;
        while (true)
        {
            VisitCell(cell, in ray, mask, ref hits);
            // The neighbours across a boundary the ray runs along: the ring keeps them inside the grid
            // wherever something could be filed next to the ray.
            if (alongX && ix > _originX)
            {
                VisitCell(cell - 1, in ray, mask, ref hits);
            }
            if (alongY && iy > _originY)
            {
                VisitCell(cell - _width, in ray, mask, ref hits);
            }
            float tExit = MathF.Min(tMaxX, tMaxY);
            if (hits.Done(tExit))
            {
                return;
            }
            if (tMaxX < tMaxY)
            {
                ix += sx;
                if (ix < _originX || ix >= xEnd)
                {
                    return;
                }
                cell += sx;
                tMaxX = (Boundary(sx > 0 ? ix + 1 : ix) - o.X) * ray.InvX;
            }
            else if (tMaxY < tMaxX)
            {
                iy += sy;
                if (iy < _originY || iy >= yEnd)
                {
                    return;
                }
                cell += stepY;
                tMaxY = (Boundary(sy > 0 ? iy + 1 : iy) - o.Y) * ray.InvY;
            }
            else
            {
                // Exactly through a cell corner: the two side cells touch the ray at that point.
                int nx = ix + sx, ny = iy + sy;
                bool xIn = nx >= _originX && nx < xEnd;
                bool yIn = ny >= _originY && ny < yEnd;
                if (xIn)
                {
                    VisitCell(cell + sx, in ray, mask, ref hits);
                }
                if (yIn)
                {
                    VisitCell(cell + stepY, in ray, mask, ref hits);
                }
                if (!xIn || !yIn)
                {
                    return;
                }
                ix = nx;
                iy = ny;
                cell += sx + stepY;
                tMaxX = (Boundary(sx > 0 ? ix + 1 : ix) - o.X) * ray.InvX;
                tMaxY = (Boundary(sy > 0 ? iy + 1 : iy) - o.Y) * ray.InvY;
            }
        }
    }

    /// <summary>
    /// The nearest hit among the colliders on the linear list (ties to the earliest registered), as
    /// the general walk offers them: its slot, or -1; <paramref name="limit"/> becomes its distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int NearestLinear(in Ray ray, int mask, ref float limit, out float face, out bool xFace)
    {
        int best = -1;
        face = 0f;
        xFace = false;
        for (int i = 0; i < _linearCount; i++)
        {
            int id = _linear[i];
            ref var s = ref _slots[id];
            if ((s.LayerBit & mask) != 0 && RayBox(in ray, limit, s.MinX, s.MinY, s.MaxX, s.MaxY, out float t, out bool x)
                && (best < 0 || t < limit || (id != best && s.Serial < _slots[best].Serial)))
            {
                best = id;
                limit = t;
                xFace = x;
                face = Face(in ray, x, s.MinX, s.MinY, s.MaxX, s.MaxY);
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SerialOf(int slot) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_slots), slot).Serial;

    /// <summary>Takes the hit when it is nearer, or as near and on an earlier registered collider.</summary>
    private void Offer(ref NearestCast best, int slot, int entry, float t, float face, bool xFace = false)
    {
        if (!best.Found || t < best.Distance || (slot != best.Slot && _slots[slot].Serial < _slots[best.Slot].Serial))
        {
            best.Found = true;
            best.Slot = slot;
            best.Entry = entry;
            best.Distance = t;
            best.Face = face;
            best.XFace = xFace;
        }
    }

    /// <summary>The collider of an axis cast's hit: from the baked entry when it came from one (its memory is at hand).</summary>
    internal Collider2D ColliderOf(in NearestCast hit) => hit.Entry >= 0 ? _entries[hit.Entry].Collider : _slots[hit.Slot].Collider!;

    /// <summary>The nearest hit so far of a cast.</summary>
    internal struct NearestCast
    {
        public bool Found;
        public int Slot;

        /// <summary>The baked entry hit, or -1 for a moving or linear collider.</summary>
        public int Entry;
        public float Distance;
        public float Face;

        /// <summary>For a cast off the axes: the face hit is a left or right one (<see cref="Face"/> is its x).</summary>
        public bool XFace;
    }

    private static bool ClipSlab(float o, float d, float inv, float lo, float hi, ref float tIn, ref float tOut)
    {
        if (!Slab(o, d, inv, lo, hi, out float t1, out float t2))
        {
            return false;
        }
        tIn = MathF.Max(tIn, t1);
        tOut = MathF.Min(tOut, t2);
        return tIn <= tOut;
    }

    private void VisitCell<T>(int cell, in Ray ray, int mask, ref T hits) where T : IRayHits, allows ref struct
    {
        // The walk keeps cell inside the array; the runs' offsets come from the same rebuild as the entries.
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref var c = ref Unsafe.Add(ref cells, cell);
        int end = Unsafe.Add(ref cells, cell + 1).Start;
        ref var entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        for (int k = c.Start; k < end; k++)
        {
            ref var e = ref Unsafe.Add(ref entries, k);
            if ((e.LayerBit & mask) != 0 && RayBox(in ray, hits.Limit, e.MinX, e.MinY, e.MaxX, e.MaxY, out float t, out bool xFace))
            {
                hits.Add(e.Slot, e.Collider, t, xFace, Face(in ray, xFace, e.MinX, e.MinY, e.MaxX, e.MaxY));
            }
        }
        for (int n = c.Head; n >= 0; n = _nodeNext[n])
        {
            int id = _nodeSlot[n];
            ref var s = ref _slots[id];
            if ((s.LayerBit & mask) != 0 && RayBox(in ray, hits.Limit, s.MinX, s.MinY, s.MaxX, s.MaxY, out float t, out bool xFace))
            {
                hits.Add(id, s.Collider!, t, xFace, Face(in ray, xFace, s.MinX, s.MinY, s.MaxX, s.MaxY));
            }
        }
    }

    /// <summary>Where the face a ray enters lies: its x for a left/right face, else its y.</summary>
    private static float Face(in Ray ray, bool xFace, float minX, float minY, float maxX, float maxY) =>
        xFace ? (ray.Direction.X > 0f ? minX : maxX) : (ray.Direction.Y > 0f ? minY : maxY);

    /// <summary>
    /// Where a ray (unit direction) first meets a closed box: false when it misses, when the hit lies
    /// beyond maxT, or when the origin is inside the box. From a point on the boundary the ray hits at
    /// distance 0 only if it heads into the box; running along a face or leaving is no hit. A ray from
    /// outside that merely grazes a face or corner does hit (rays along the seam between two tiles
    /// must find them). <paramref name="xFace"/> tells whether the face hit is a left/right one.
    /// </summary>
    internal static bool RayBox(in Ray ray, float maxT, float minX, float minY, float maxX, float maxY, out float t, out bool xFace)
    {
        t = 0f;
        xFace = false;
        var o = ray.Origin;
        var d = ray.Direction;
        if (!Slab(o.X, d.X, ray.InvX, minX, maxX, out float xIn, out float xOut) || !Slab(o.Y, d.Y, ray.InvY, minY, maxY, out float yIn, out float yOut))
        {
            return false;
        }
        // The face entered last is the one hit; on a tie the left/right face wins.
        xFace = d.X != 0f && !(yIn > xIn);
        float tEnter = yIn > xIn ? yIn : xIn;
        float tExit = MathF.Min(xOut, yOut);
        if (tEnter > tExit || tEnter > maxT || tEnter < 0f)
        {
            return false;
        }
        if (tEnter == 0f && !EntersAtOrigin(o, d, minX, minY, maxX, maxY))
        {
            return false;
        }
        t = tEnter;
        return true;
    }

    /// <summary>
    /// Where a ray crosses the slab lo..hi of one axis, as distances sorted near to far; a ray parallel
    /// to the slab is inside it everywhere or nowhere. <paramref name="inv"/> is 1 / d.
    /// </summary>
    private static bool Slab(float o, float d, float inv, float lo, float hi, out float tNear, out float tFar)
    {
        if (d == 0f)
        {
            tNear = float.NegativeInfinity;
            tFar = float.PositiveInfinity;
            return o >= lo && o <= hi;
        }
        tNear = (lo - o) * inv;
        tFar = (hi - o) * inv;
        if (tNear > tFar)
        {
            (tNear, tFar) = (tFar, tNear);
        }
        return true;
    }

    /// <summary>The origin lies on the boundary: does the ray go into the interior straight away?</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool EntersAtOrigin(Vector2 o, Vector2 d, float minX, float minY, float maxX, float maxY) =>
        EntersOnAxis(o.X, d.X, minX, maxX) && EntersOnAxis(o.Y, d.Y, minY, maxY);

    private static bool EntersOnAxis(float o, float d, float lo, float hi) =>
        (o > lo && o < hi) || (o == lo && d > 0f && lo < hi) || (o == hi && d < 0f && lo < hi);

    /// <summary>A ray with a unit direction and the reciprocals of its components (0 for a zero component).</summary>
    internal readonly struct Ray
    {
        public Ray(Vector2 origin, Vector2 direction)
            : this(origin, direction, direction.X == 0f ? 0f : 1f / direction.X, direction.Y == 0f ? 0f : 1f / direction.Y)
        {
        }

        public Ray(Vector2 origin, Vector2 direction, float invX, float invY)
        {
            Origin = origin;
            Direction = direction;
            InvX = invX;
            InvY = invY;
        }

        public Vector2 Origin { get; }

        public Vector2 Direction { get; }

        public float InvX { get; }

        public float InvY { get; }
    }
}
