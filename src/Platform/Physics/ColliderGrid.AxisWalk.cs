using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Platform.Physics;

// Casts along an axis (nearly all of the game's), in two walks. The short path (NearestWalk), from
// inside the grid's area, finds the occupied cells ahead with one bit scan of the ray's line and
// tests their baked entries without reading the cell array. What it cannot settle exactly (from
// outside, along a cell boundary, colliders waiting or moving in the way) goes to RaycastAxis, which
// visits every cell ahead; what depends on the direction is picked up front as numbers there, so
// one loop without a branch on the direction serves all four.
internal sealed partial class ColliderGrid
{
    /// <summary>
    /// The nearest hit of a cast the direct lookup does not take. Along an axis from inside the
    /// grid's area, a short path of its own: the occupied cells ahead come from the ray's line of
    /// occupied bits, read in its direction, and their baked entries are tested as the axis walk
    /// tests them, so the result is the one <see cref="RaycastAxis"/> finds. Casts that are not
    /// one of those (from outside, running exactly along a cell boundary, with colliders waiting
    /// to be filed or moving in the way) take the general walk; off the axes, see <see cref="NearestAny"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private RaycastHit2D NearestWalk(Vector2 origin, Vector2 direction, float maxT, int mask)
    {
        // On the bits: exactly one component zero (either sign), the other of a size whose
        // reciprocal is finite, a limit not below 0 (nor NaN), nothing waiting to be filed.
        uint bx = (uint)BitConverter.SingleToInt32Bits(direction.X) << 1;
        uint by = (uint)BitConverter.SingleToInt32Bits(direction.Y) << 1;
        uint size = (bx | by) - (TinyBits + 1);
        if ((bx != 0) & (by != 0))
        {
            return NearestAny(origin, direction, maxT, mask);
        }
        if ((bx == by) | (size >= HugeBits - TinyBits - 1) | !(maxT >= 0f) | (_dirtyCount != 0))
        {
            return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
        }
        int axis = (bx == 0 ? 2 : 0) + (direction.X + direction.Y > 0f ? 1 : 0);
        ref var a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_scans), axis);
        // Picked by weights of 1 and 0 rather than by index: exact for finite coordinates (others fail the area test).
        float o = origin.X * a.WeightX + origin.Y * a.WeightY;
        float f = origin.X * a.WeightY + origin.Y * a.WeightX;
        if (!((o >= a.AlongLo) & (o < a.AlongHi) & (f >= a.AcrossLo) & (f < a.AcrossHi)))
        {
            return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
        }
        int iFixed = CellWithin(f);
        if (Boundary(iFixed) == f)
        {
            return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
        }
        int fixedRel = iFixed - a.FixedOrigin;
        int step = a.Step;
        float sign = a.Sign;
        int flip = a.Flip;
        // Position p counts cells along the line in the ray's direction.
        int p = (CellWithin(o) - a.AlongOrigin) * step + flip;
        int lineWords = a.LineWords;
        ref uint line = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_occupied), a.LineStart + fixedRel * lineWords);
        int wi = p >> 5;
        uint w = Unsafe.Add(ref line, wi) & (uint.MaxValue << (p & 31));
        int along = a.Along;
        int reachBias = a.ReachBias;
        float cellSize = CellSize, cellOffset = CellOffset;
        ref var rowWords = ref MemoryMarshal.GetArrayDataReference(_rowWords);
        int rowWordCount = _lines[3];
        ref int runStarts = ref MemoryMarshal.GetArrayDataReference(_runStarts);
        ref var entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        int loBound = a.Lo, hiBound = a.Hi, nearBound = a.Near;
        int minBound = a.Min, maxBound = a.Max;
        // The nearest hit so far: its entry (-1 for none, -2 for a collider on the linear list), slot,
        // distance and face. No calls in the loop, so that everything stays in registers.
        int bestEntry = -1;
        int bestSlot = -1;
        float bestFace = 0f;
        float limit = maxT;
        if (_linearCount != 0)
        {
            var unit = new Vector2(sign * a.WeightX + 0f, sign * a.WeightY + 0f);
            bestSlot = NearestLinear(new Ray(origin, unit, unit.X, unit.Y), mask, ref limit, out bestFace, out _);
            bestEntry = bestSlot >= 0 ? -2 : -1;
        }
        while (true)
        {
            if (w == 0)
            {
                // The next word's first cell: on only if the line goes on and the walk would get there.
                if (++wi == lineWords || ((((wi << 5) * step) + flip + reachBias) * cellSize - cellOffset - o) * sign > limit)
                {
                    break;
                }
                w = Unsafe.Add(ref line, wi);
                continue;
            }
            int r = ((wi << 5) + BitOperations.TrailingZeroCount(w)) * step + flip;
            w &= w - 1;
            // The walk reaches the cell only if the boundary it enters by lies within the limit.
            if (((r + reachBias) * cellSize - cellOffset - o) * sign > limit)
            {
                break;
            }
            // The cell's run, by its rank among the baked runs of the rows.
            int x = r + (fixedRel - r) * along;
            int y = fixedRel + (r - fixedRel) * along;
            ref var row = ref Unsafe.Add(ref rowWords, y * rowWordCount + (x >> 5));
            uint bit = 1u << (x & 31);
            if ((row.Moving & bit) != 0)
            {
                // Moving colliders in the way: the general walk takes the cast.
                return Physics2D.GeneralRaycast(this, origin, direction, maxT, mask);
            }
            int rank = row.Rank + BitOperations.PopCount(row.Baked & (bit - 1));
            int start = Unsafe.Add(ref runStarts, rank);
            int stop = (row.Baked & bit) != 0 ? Unsafe.Add(ref runStarts, rank + 1) : start;
            for (int k = start; k < stop; k++)
            {
                ref var e = ref Unsafe.Add(ref entries, k);
                ref float b = ref e.Box.MinX;
                float lo = Unsafe.Add(ref b, loBound);
                float hi = Unsafe.Add(ref b, hiBound);
                float near = Unsafe.Add(ref b, nearBound);
                float t = (near - o) * sign;
                // Worked out whole rather than test by test: whether a box is hit changes from cast to cast.
                bool hits = ((e.LayerBit & mask) != 0) & (f >= lo) & (f <= hi) & (t >= 0f) & (t <= limit)
                    & ((t != 0f) | ((Unsafe.Add(ref b, minBound) < Unsafe.Add(ref b, maxBound)) & (f > lo) & (f < hi)));
                if (hits && (bestSlot < 0 || t < limit || (e.Slot != bestSlot && SerialOf(e.Slot) < SerialOf(bestSlot))))
                {
                    // Nearer, or as near on an earlier registered collider.
                    bestEntry = k;
                    bestSlot = e.Slot;
                    bestFace = near;
                    limit = t;
                }
            }
        }
        if (bestEntry == -1)
        {
            return default;
        }
        // The point lies on the face entered; the face's outward normal is the reverse direction.
        var d = new Vector2(sign * a.WeightX + 0f, sign * a.WeightY + 0f);
        var point = origin + d * limit;
        Unsafe.Add(ref point.X, a.Along) = bestFace;
        var collider = bestEntry >= 0 ? Unsafe.Add(ref entries, bestEntry).Collider : _slots[bestSlot].Collider!;
        return new RaycastHit2D(collider, point, new Vector2(-d.X + 0f, -d.Y + 0f), limit);
    }

    // The bits of 1e-18f and 1e18f shifted past the sign: a direction component strictly between
    // them has a finite reciprocal (as the general path requires of a cast along an axis).
    internal const uint TinyBits = 0x219392EFu << 1;
    internal const uint HugeBits = 0x5D5E0B6Bu << 1;

    /// <summary>
    /// The nearest hit of a ray along an axis (the first the general walk would find, ties going to
    /// the earliest registered collider), in one loop for all four directions: what depends on the direction is picked up front as
    /// numbers (which bound is the near face, which way a step goes), so the walk has no branch on
    /// it. The game's own casts nearly all run along an axis. <paramref name="ray"/> has a unit
    /// direction along an axis; <paramref name="best"/> starts without a hit at distance maxT.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RaycastAxis(in Ray ray, int axis, int mask, ref NearestCast best)
    {
        var d = ray.Direction;
        for (int i = 0; i < _linearCount; i++)
        {
            int id = _linear[i];
            ref var s = ref _slots[id];
            if ((s.LayerBit & mask) != 0 && RayBox(in ray, best.Distance, s.MinX, s.MinY, s.MaxX, s.MaxY, out float t, out bool xFace))
            {
                Offer(ref best, id, -1, t, Face(in ray, xFace, s.MinX, s.MinY, s.MaxX, s.MaxY));
            }
        }
        if (_width == 0)
        {
            return;
        }
        // The axis: 0 left, 1 right, 2 down, 3 up. Everything that depends on it is looked up or
        // worked out as numbers: branching on it would be guessed wrong half the time, and that
        // costs more than the rest of a short cast.
        ref readonly var a = ref AxisSetups[axis & 3];
        float sign = d.X + d.Y;
        var origin = ray.Origin;
        float o = Unsafe.Add(ref origin.X, a.Along);
        float f = Unsafe.Add(ref origin.X, a.Across);
        ref int geometry = ref _geometry.OriginX;
        int alongOrigin = Unsafe.Add(ref geometry, a.Along);
        int alongCount = Unsafe.Add(ref geometry, 2 + a.Along);
        int fixedOrigin = Unsafe.Add(ref geometry, a.Across);
        int fixedCount = Unsafe.Add(ref geometry, 2 + a.Across);

        float maxT = best.Distance;
        float tIn = 0f;
        ref float area = ref _area.MinX;
        if (!(o >= Unsafe.Add(ref area, a.Along) & o <= Unsafe.Add(ref area, 2 + a.Along)
            & f >= Unsafe.Add(ref area, a.Across) & f <= Unsafe.Add(ref area, 2 + a.Across)))
        {
            // From outside the grid's area: clip to it as the general walk does.
            float t1 = (Boundary(alongOrigin) - o) * sign;
            float t2 = (Boundary(alongOrigin + alongCount) - o) * sign;
            // All finite here: plain comparisons do what MathF.Min and Max would.
            float near = t1 < t2 ? t1 : t2;
            float far = t1 < t2 ? t2 : t1;
            tIn = near > 0f ? near : 0f;
            float tOut = far < maxT ? far : maxT;
            if (!(tIn <= tOut) || !(f >= Boundary(fixedOrigin) && f <= Boundary(fixedOrigin + fixedCount)))
            {
                return;
            }
        }
        // Both coordinates lie within the grid's area now (or on its edge).
        int ia = Math.Clamp(CellWithin(o + sign * tIn), alongOrigin, alongOrigin + alongCount - 1);
        int iFixed = Math.Clamp(CellWithin(f), fixedOrigin, fixedOrigin + fixedCount - 1);
        // Along a boundary between two rows (columns) the ray touches both.
        bool neighbour = Boundary(iFixed) == f && iFixed > fixedOrigin;
        int step = (int)sign;
        // A step along the ray moves one cell for a row, a whole row for a column; across it the other way.
        int v = a.Along;
        int alongStride = 1 + (_width - 1) * v;
        int side = _width + (1 - _width) * v;
        int cell = (ia - alongOrigin) * alongStride + (iFixed - fixedOrigin) * side;
        int cellStep = step * alongStride;
        var lanes = new AxisLanes(a, o, f, sign);
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref var entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        int nearBound = a.Near, loBound = a.Lo, hiBound = a.Hi, minBound = a.Min, maxBound = a.Max;
        float cellSize = CellSize, cellOffset = CellOffset;
        float limit = best.Distance;
        while (true)
        {
            // The cell's baked entries, tested here in the loop (the commonest work of all).
            ref var c = ref Unsafe.Add(ref cells, cell);
            for (int k = c.Start, end = Unsafe.Add(ref cells, cell + 1).Start; k < end; k++)
            {
                ref var e = ref Unsafe.Add(ref entries, k);
                ref float b = ref e.Box.MinX;
                float lo = Unsafe.Add(ref b, loBound);
                float hi = Unsafe.Add(ref b, hiBound);
                float t = (Unsafe.Add(ref b, nearBound) - o) * sign;
                if ((e.LayerBit & mask) != 0 && f >= lo && f <= hi && t >= 0f && t <= limit
                    && (t != 0f || (Unsafe.Add(ref b, minBound) < Unsafe.Add(ref b, maxBound) && f > lo && f < hi)))
                {
                    Offer(ref best, e.Slot, k, t, Unsafe.Add(ref b, nearBound));
                    limit = best.Distance;
                }
            }
            // Moving colliders filed here, and the neighbouring row or column: rare.
            if (c.Head >= 0 || neighbour)
            {
                ScanMoving(cell, in lanes, mask, ref best);
                if (neighbour)
                {
                    ScanAxis(cell - side, in lanes, mask, ref best);
                }
                limit = best.Distance;
            }
            float tNext = ((ia + a.Next) * cellSize - cellOffset - o) * sign;
            // Without a hit the limit is still maxT: nothing beyond it counts.
            if (limit < tNext)
            {
                return;
            }
            ia += step;
            if ((uint)(ia - alongOrigin) >= (uint)alongCount)
            {
                return;
            }
            cell += cellStep;
        }
    }

    private static readonly AxisSetup[] AxisSetups =
    [
        new(horizontal: true, positive: false),
        new(horizontal: true, positive: true),
        new(horizontal: false, positive: false),
        new(horizontal: false, positive: true),
    ];

    private void ScanAxis(int cell, in AxisLanes lanes, int mask, ref NearestCast best)
    {
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref var c = ref Unsafe.Add(ref cells, cell);
        int end = Unsafe.Add(ref cells, cell + 1).Start;
        ref var entries = ref MemoryMarshal.GetArrayDataReference(_entries);
        for (int k = c.Start; k < end; k++)
        {
            ref var e = ref Unsafe.Add(ref entries, k);
            if (lanes.Hits(ref e.Box, best.Distance, out float t, out float face) & ((e.LayerBit & mask) != 0))
            {
                Offer(ref best, e.Slot, k, t, face);
            }
        }
        ScanMoving(cell, in lanes, mask, ref best);
    }

    private void ScanMoving(int cell, in AxisLanes lanes, int mask, ref NearestCast best)
    {
        for (int n = _cells[cell].Head; n >= 0; n = _nodeNext[n])
        {
            int id = _nodeSlot[n];
            ref var s = ref _slots[id];
            var box = new Extent { MinX = s.MinX, MinY = s.MinY, MaxX = s.MaxX, MaxY = s.MaxY };
            if (lanes.Hits(ref box, best.Distance, out float t, out float face) & ((s.LayerBit & mask) != 0))
            {
                Offer(ref best, id, -1, t, face);
            }
        }
    }

    /// <summary>What an axis direction decides: which of a box's four bounds play which part, and which cell boundary comes next.</summary>
    private readonly struct AxisSetup
    {
        public AxisSetup(bool horizontal, bool positive)
        {
            Along = horizontal ? 0 : 1;
            Across = 1 - Along;
            // Bounds by index: MinX, MinY, MaxX, MaxY.
            Min = horizontal ? 0 : 1;
            Max = Min + 2;
            Near = positive ? Min : Max;
            Lo = horizontal ? 1 : 0;
            Hi = Lo + 2;
            Next = positive ? 1 : 0;
        }

        /// <summary>The coordinate index (x 0, y 1) along the ray, and across it.</summary>
        public int Along { get; }

        public int Across { get; }

        public int Min { get; }

        public int Max { get; }

        public int Near { get; }

        public int Lo { get; }

        public int Hi { get; }

        public int Next { get; }
    }

    /// <summary>One axis-aligned ray, ready to test boxes against.</summary>
    private readonly struct AxisLanes
    {
        private readonly int _min;
        private readonly int _max;
        private readonly int _near;
        private readonly int _lo;
        private readonly int _hi;
        private readonly float _o;
        private readonly float _f;
        private readonly float _sign;

        public AxisLanes(in AxisSetup a, float o, float f, float sign)
        {
            _min = a.Min;
            _max = a.Max;
            _near = a.Near;
            _lo = a.Lo;
            _hi = a.Hi;
            _o = o;
            _f = f;
            _sign = sign;
        }

        /// <summary>
        /// <see cref="RayBox"/> worked out for a ray along the axis: the box's near face is entered
        /// unless the ray runs outside its extent across the axis; from an origin on the near face
        /// only into a box of some depth, strictly between its sides.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Hits(ref Extent box, float limit, out float t, out float face)
        {
            ref float b = ref box.MinX;
            float lo = Unsafe.Add(ref b, _lo);
            float hi = Unsafe.Add(ref b, _hi);
            face = Unsafe.Add(ref b, _near);
            t = (face - _o) * _sign;
            return (_f >= lo) & (_f <= hi) & (t >= 0f) & (t <= limit)
                & ((t != 0f) | ((Unsafe.Add(ref b, _min) < Unsafe.Add(ref b, _max)) & (_f > lo) & (_f < hi)));
        }
    }
}
