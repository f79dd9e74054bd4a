using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Platform.Physics;

// Casts off the axes, in two walks. The short path (NearestAny), from inside the grid's area,
// steps over empty cells by their occupied bit, with the box tests in the loop; a walk through a
// cell corner or into a cell with moving colliders goes to RaycastAny, which visits every cell
// crossed. In both, which bound of a box is met first follows from the direction's signs, picked
// once per cast, so the box test has no branch on them.
internal sealed partial class ColliderGrid
{
    /// <summary>
    /// <see cref="Nearest"/> for a direction off the axes: the walk of <see cref="RaycastAny"/> from
    /// an origin inside the grid's area, skipping empty cells by their bit, with the box tests in the
    /// loop. A walk through a cell corner, or into a cell with moving colliders, goes to the general path.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private RaycastHit2D NearestAny(Vector2 origin, Vector2 direction, float maxT, int mask)
    {
        // Made a unit vector as the general path makes it.
        float len = direction.Length();
        var d = direction / len;
        float invX = 1f / d.X;
        float invY = 1f / d.Y;
        var o = origin;
        if (!(len > 0f) | !float.IsFinite(len) | !float.IsFinite(invX) | !float.IsFinite(invY) | !(maxT >= 0f)
            | (_dirtyCount != 0)
            | !((o.X >= _area.MinX) & (o.X < _area.MaxX) & (o.Y >= _area.MinY) & (o.Y < _area.MaxY)))
        {
            return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
        }
        int nextX = d.X > 0f ? 1 : 0;
        int nextY = d.Y > 0f ? 1 : 0;
        int sx = nextX * 2 - 1;
        int sy = nextY * 2 - 1;
        // Bounds by index: MinX 0, MinY 1, MaxX 2, MaxY 3; heading right the left side comes first.
        int nearX = 2 - nextX * 2;
        int farX = nextX * 2;
        int nearY = 3 - nextY * 2;
        int farY = 1 + nextY * 2;
        int ix = CellWithin(o.X);
        int iy = CellWithin(o.Y);
        float tMaxX = (Boundary(ix + nextX) - o.X) * invX;
        float tMaxY = (Boundary(iy + nextY) - o.Y) * invY;
        // From here on cells are counted from the grid's origin.
        ix -= _originX;
        iy -= _originY;
        int width = _width;
        int height = _height;
        int rowWordCount = _lines[3];
        ref var rowWords = ref MemoryMarshal.GetArrayDataReference(_rowWords);
        ref int runStarts = ref MemoryMarshal.GetArrayDataReference(_runStarts);
        ref var entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        int bestEntry = -1;
        int bestSlot = -1;
        float bestFace = 0f;
        bool bestXFace = false;
        float limit = maxT;
        if (_linearCount != 0)
        {
            bestSlot = NearestLinear(new Ray(origin, d, invX, invY), mask, ref limit, out bestFace, out bestXFace);
            bestEntry = bestSlot >= 0 ? -2 : -1;
        }
        while (true)
        {
            ref var row = ref Unsafe.Add(ref rowWords, iy * rowWordCount + (ix >> 5));
            uint bit = 1u << (ix & 31);
            if (((row.Baked | row.Moving) & bit) != 0)
            {
                if ((row.Moving & bit) != 0)
                {
                    return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
                }
                // The cell's run, by its rank among the baked runs of the rows.
                int rank = row.Rank + BitOperations.PopCount(row.Baked & (bit - 1));
                for (int k = Unsafe.Add(ref runStarts, rank), end = Unsafe.Add(ref runStarts, rank + 1); k < end; k++)
                {
                    ref var e = ref Unsafe.Add(ref entries, k);
                    ref float b = ref e.Box.MinX;
                    float xIn = (Unsafe.Add(ref b, nearX) - o.X) * invX;
                    float xOut = (Unsafe.Add(ref b, farX) - o.X) * invX;
                    float yIn = (Unsafe.Add(ref b, nearY) - o.Y) * invY;
                    float yOut = (Unsafe.Add(ref b, farY) - o.Y) * invY;
                    // The face entered last is the one hit; on a tie the left/right face wins.
                    bool yFace = yIn > xIn;
                    float t = yFace ? yIn : xIn;
                    float tExit = xOut < yOut ? xOut : yOut;
                    bool hits = ((e.LayerBit & mask) != 0) & !(t > tExit) & !(t > limit) & !(t < 0f);
                    if (hits && (t != 0f || EntersAtOrigin(o, d, e.Box.MinX, e.Box.MinY, e.Box.MaxX, e.Box.MaxY))
                        && (bestSlot < 0 || t < limit || (e.Slot != bestSlot && SerialOf(e.Slot) < SerialOf(bestSlot))))
                    {
                        // Nearer, or as near on an earlier registered collider.
                        bestEntry = k;
                        bestSlot = e.Slot;
                        bestXFace = !yFace;
                        bestFace = yFace ? Unsafe.Add(ref b, nearY) : Unsafe.Add(ref b, nearX);
                        limit = t;
                    }
                }
            }
            float exit = tMaxX < tMaxY ? tMaxX : tMaxY;
            if (limit < exit)
            {
                break;
            }
            if (tMaxX < tMaxY)
            {
                ix += sx;
                if ((uint)ix >= (uint)width)
                {
                    break;
                }
                tMaxX = (Boundary(ix + _originX + nextX) - o.X) * invX;
            }
            else if (tMaxY < tMaxX)
            {
                iy += sy;
                if ((uint)iy >= (uint)height)
                {
                    break;
                }
                tMaxY = (Boundary(iy + _originY + nextY) - o.Y) * invY;
            }
            else
            {
                // Exactly through a cell corner, where the two side cells touch the ray too.
                return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
            }
        }
        if (bestEntry == -1)
        {
            return default;
        }
        var point = o + d * limit;
        var normal = bestXFace ? new Vector2(d.X > 0f ? -1f : 1f, 0f) : new Vector2(0f, d.Y > 0f ? -1f : 1f);
        if (bestXFace)
        {
            point.X = bestFace;
        }
        else
        {
            point.Y = bestFace;
        }
        var collider = bestEntry >= 0 ? Unsafe.Add(ref entries, bestEntry).Collider : _slots[bestSlot].Collider!;
        return new RaycastHit2D(collider, point, normal, limit);
    }

    /// <summary>
    /// The nearest hit of a ray in a direction off the axes (both components non-zero): the first the
    /// general walk would find, ties going to the earliest registered collider. Which bound of a box is met first along
    /// each axis follows from the direction's signs, picked once per cast, so the box test has no
    /// branch on them.
    /// </summary>
    internal void RaycastAny(in Ray ray, int mask, ref NearestCast best)
    {
        for (int i = 0; i < _linearCount; i++)
        {
            int id = _linear[i];
            ref var s = ref _slots[id];
            if ((s.LayerBit & mask) != 0 && RayBox(in ray, best.Distance, s.MinX, s.MinY, s.MaxX, s.MaxY, out float t, out bool xFace))
            {
                Offer(ref best, id, -1, t, Face(in ray, xFace, s.MinX, s.MinY, s.MaxX, s.MaxY), xFace);
            }
        }
        if (_width == 0)
        {
            return;
        }
        var o = ray.Origin;
        var d = ray.Direction;
        float maxT = best.Distance;
        int ix, iy;
        if (o.X >= _area.MinX & o.X <= _area.MaxX & o.Y >= _area.MinY & o.Y <= _area.MaxY)
        {
            ix = Math.Clamp(CellWithin(o.X), _originX, _originX + _width - 1);
            iy = Math.Clamp(CellWithin(o.Y), _originY, _originY + _height - 1);
        }
        else
        {
            // From outside: clip to the grid's area; its first cells are the empty margin, so an
            // entry point rounded into the neighbouring cell changes nothing.
            float tIn = 0f, tOut = maxT;
            if (!ClipSlab(o.X, d.X, ray.InvX, _area.MinX, _area.MaxX, ref tIn, ref tOut)
                || !ClipSlab(o.Y, d.Y, ray.InvY, _area.MinY, _area.MaxY, ref tIn, ref tOut))
            {
                return;
            }
            ix = Math.Clamp(CellWithin(o.X + d.X * tIn), _originX, _originX + _width - 1);
            iy = Math.Clamp(CellWithin(o.Y + d.Y * tIn), _originY, _originY + _height - 1);
        }
        int sx = d.X > 0f ? 1 : -1;
        int sy = d.Y > 0f ? 1 : -1;
        int nextX = (sx + 1) >> 1;
        int nextY = (sy + 1) >> 1;
        var lanes = new AnyLanes(in ray, nextX, nextY);
        float tMaxX = (Boundary(ix + nextX) - o.X) * ray.InvX;
        float tMaxY = (Boundary(iy + nextY) - o.Y) * ray.InvY;
        int cell = (iy - _originY) * _width + (ix - _originX);
        int stepY = sy * _width;
        int xEnd = _originX + _width;
        int yEnd = _originY + _height;
        while (true)
        {
            ScanAny(cell, in lanes, mask, ref best);
            float tExit = tMaxX < tMaxY ? tMaxX : tMaxY;
            if (best.Distance < tExit)
            {
                return;
            }
            if (tMaxX < tMaxY)
            {
                ix += sx;
                if ((uint)(ix - _originX) >= (uint)_width)
                {
                    return;
                }
                cell += sx;
                tMaxX = (Boundary(ix + nextX) - o.X) * ray.InvX;
            }
            else if (tMaxY < tMaxX)
            {
                iy += sy;
                if ((uint)(iy - _originY) >= (uint)_height)
                {
                    return;
                }
                cell += stepY;
                tMaxY = (Boundary(iy + nextY) - o.Y) * ray.InvY;
            }
            else
            {
                // Exactly through a cell corner: the two side cells touch the ray at that point.
                int nx = ix + sx, ny = iy + sy;
                bool xIn = nx >= _originX && nx < xEnd;
                bool yIn = ny >= _originY && ny < yEnd;
                if (xIn)
                {
                    ScanAny(cell + sx, in lanes, mask, ref best);
                }
                if (yIn)
                {
                    ScanAny(cell + stepY, in lanes, mask, ref best);
                }
                if (!xIn || !yIn)
                {
                    return;
                }
                ix = nx;
                iy = ny;
                cell += sx + stepY;
                tMaxX = (Boundary(ix + nextX) - o.X) * ray.InvX;
                tMaxY = (Boundary(iy + nextY) - o.Y) * ray.InvY;
            }
        }
    }

    private void ScanAny(int cell, in AnyLanes lanes, int mask, ref NearestCast best)
    {
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref var c = ref Unsafe.Add(ref cells, cell);
        int end = Unsafe.Add(ref cells, cell + 1).Start;
        ref var entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        float limit = best.Distance;
        for (int k = c.Start; k < end; k++)
        {
            ref var e = ref Unsafe.Add(ref entries, k);
            if ((e.LayerBit & mask) != 0 && lanes.Hits(ref e.Box, limit, out float t, out float face, out bool xFace))
            {
                Offer(ref best, e.Slot, k, t, face, xFace);
                limit = best.Distance;
            }
        }
        for (int n = c.Head; n >= 0; n = _nodeNext[n])
        {
            int id = _nodeSlot[n];
            ref var s = ref _slots[id];
            var box = new Extent { MinX = s.MinX, MinY = s.MinY, MaxX = s.MaxX, MaxY = s.MaxY };
            if ((s.LayerBit & mask) != 0 && lanes.Hits(ref box, best.Distance, out float t, out float face, out bool xFace))
            {
                Offer(ref best, id, -1, t, face, xFace);
            }
        }
    }

    /// <summary>A ray off the axes, ready to test boxes against: the bounds each axis meets first and last.</summary>
    private readonly struct AnyLanes
    {
        private readonly Vector2 _o;
        private readonly Vector2 _d;
        private readonly float _invX;
        private readonly float _invY;
        private readonly int _nearX;
        private readonly int _farX;
        private readonly int _nearY;
        private readonly int _farY;

        public AnyLanes(in Ray ray, int nextX, int nextY)
        {
            _o = ray.Origin;
            _d = ray.Direction;
            _invX = ray.InvX;
            _invY = ray.InvY;
            // Bounds by index: MinX 0, MinY 1, MaxX 2, MaxY 3; heading right the left side comes first.
            _nearX = 2 - nextX * 2;
            _farX = nextX * 2;
            _nearY = 3 - nextY * 2;
            _farY = 1 + nextY * 2;
        }

        /// <summary><see cref="RayBox"/> for a direction with both components non-zero.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Hits(ref Extent box, float limit, out float t, out float face, out bool xFace)
        {
            ref float b = ref box.MinX;
            float xIn = (Unsafe.Add(ref b, _nearX) - _o.X) * _invX;
            float xOut = (Unsafe.Add(ref b, _farX) - _o.X) * _invX;
            float yIn = (Unsafe.Add(ref b, _nearY) - _o.Y) * _invY;
            float yOut = (Unsafe.Add(ref b, _farY) - _o.Y) * _invY;
            // The face entered last is the one hit; on a tie the left/right face wins.
            bool yFace = yIn > xIn;
            xFace = !yFace;
            t = yFace ? yIn : xIn;
            face = yFace ? Unsafe.Add(ref b, _nearY) : Unsafe.Add(ref b, _nearX);
            float tExit = xOut < yOut ? xOut : yOut;
            if (t > tExit || t > limit || t < 0f)
            {
                return false;
            }
            return t != 0f || EntersAtOrigin(_o, _d, box.MinX, box.MinY, box.MaxX, box.MaxY);
        }
    }
}
