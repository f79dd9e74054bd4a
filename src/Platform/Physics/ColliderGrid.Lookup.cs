using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MarblePeakRun.Platform.Physics;

// The direct lookup of short casts (under a cell): per cell the one baked collider it holds, if
// it holds just one, in two bytes a cell and a 32-byte copy a box. Such a cast can only reach the
// cells next to its origin's, so their boxes are tested side by side in registers, with no walk
// and no branch on hit or miss; whatever it cannot settle exactly as the walk would goes on to it.
internal sealed partial class ColliderGrid
{
    /// <summary>Whether short casts may take the direct lookup (benchmarks compare it with the walk alone).</summary>
    internal bool DirectLookup
    {
        get => !_soloOff;
        set
        {
            _soloOff = !value;
            SetSoloReach();
        }
    }

    private void SetSoloReach()
    {
        // Casts shorter than the reach, from inside the grid, take the direct lookup; none do on a grid
        // whose boundaries are not exact in floats, or of more slots than the lookup can name. As bits,
        // which order non-negative floats as their values (and put negative ones and NaN above).
        bool lookup = _soloGrid && !_soloOff && _slotCount < SoloMany && _solo.Length > 0;
        int reachBits = lookup ? BitConverter.SingleToInt32Bits(SoloReach) : 0;
        _soloInner = Vector128.Create(_originX, _originY, 0, 0);
        _soloSpan = Vector128.Create(_width - 1, _height - 1, reachBits, 1);
    }

    /// <summary>The direct lookup's cells and boxes, from the baked runs just rebuilt.</summary>
    private void BuildSolo()
    {
        if (_soloBoxes.Length < _slots.Length + 1)
        {
            _soloBoxes = new SoloBox[_slots.Length + 1];
        }
        _soloBoxes.AsSpan().Fill(new SoloBox { Box = NeverHit });
        for (int id = 0; id < _slotCount; id++)
        {
            ref var s = ref _slots[id];
            if (s.Place == Placement.Baked)
            {
                _soloBoxes[id + 1] = new SoloBox
                {
                    Box = new Extent { MinX = s.MinX, MinY = s.MinY, MaxX = s.MaxX, MaxY = s.MaxY },
                    LayerBit = s.LayerBit,
                    Collider = s.Collider,
                };
            }
        }
        // The shared row of nothing first, then the rows with a baked run in order.
        int rows = 1;
        for (int y = 0, c = 0; y < _height; y++, c += _width)
        {
            _soloRows[y] = _cells[c].Start != _cells[c + _width].Start ? rows++ * _width : 0;
        }
        if (_solo.Length < rows * _width)
        {
            _solo = new ushort[rows * _width];
        }
        else
        {
            Array.Clear(_solo, 0, _width);
        }
        for (int y = 0; y < _height; y++)
        {
            int row = _soloRows[y];
            if (row == 0)
            {
                continue;
            }
            for (int x = 0, c = y * _width; x < _width; x++, c++)
            {
                int start = _cells[c].Start;
                int count = _cells[c + 1].Start - start;
                if (count == 0)
                {
                    _solo[row + x] = 0;
                    continue;
                }
                ref var e = ref _entries[start];
                _solo[row + x] = (ushort)(count == 1 && e.MinX < e.MaxX && e.MinY < e.MaxY ? e.Slot + 1 : SoloMany);
            }
        }
        SetSoloReach();
    }

    /// <summary>
    /// The nearest hit of a cast. Short casts (under <see cref="SoloReach"/>) from inside the grid,
    /// in from its outer ring, reach no further than the cells next to the origin's: along an axis
    /// the next one ahead, in any other direction the 2x2 block at the origin's cell corner ahead.
    /// Where those cells hold at most one baked collider each, with no moving collider about and
    /// none on the linear list in the mask's layers, the direct lookup names them and their boxes
    /// are tested as the walk tests them, with no walk, no loop and no branch on hit or miss.
    /// Everything else, and what the lookup cannot settle exactly as the walk would (two
    /// colliders as near, a hit right at the origin, a ray along a cell boundary), takes the walk.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal RaycastHit2D Nearest(Vector2 origin, Vector2 direction, float maxT, int mask) =>
        // Told apart where the cast is made, so that either kind of cast costs one call.
        (Vector128.Equals(direction.AsVector128(), Vector128<float>.Zero).ExtractMostSignificantBits() & 3) == 0
            ? SoloAnyCast(origin, direction, maxT, mask)
            : SoloAxisCast(origin, direction, maxT, mask);

    /// <summary>
    /// <see cref="Nearest"/> for a direction with a zero component (either sign): the direct lookup
    /// along an axis, or the walk.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private RaycastHit2D SoloAxisCast(Vector2 origin, Vector2 direction, float maxT, int mask)
    {
        // Per component, as bits 0 (x) and 1 (y): zero (either sign), of a size strictly between
        // TinyBits and HugeBits (NaN is neither), below zero.
        var d = direction.AsVector128();
        uint zero = Vector128.Equals(d, Vector128<float>.Zero).ExtractMostSignificantBits() & 3;
        var size = Vector128.Abs(d);
        uint sized = (Vector128.GreaterThan(size, Vector128.Create(TinyBits >> 1).AsSingle()) & Vector128.LessThan(size, Vector128.Create(HugeBits >> 1).AsSingle())).ExtractMostSignificantBits();
        var o = origin.AsVector128();
        // Along an axis: one component zero, the other of a size whose reciprocal is finite (as
        // zero * 4 + sized, 6 for x along, 9 for y along).
        if (SoloCell(o, maxT, mask, out int x, out int y, out var fraction) && ((0x240u >> (int)(zero * 4 + sized)) & 1) != 0)
        {
            // Along an axis: the boxes of the origin's cell and of the next one ahead, both at once,
            // as the walk tests a box. The origin's cell comes first along the ray: its box, when hit,
            // is the nearer (both cells may name one collider). The walk decides when a cell holds
            // more than one baked collider, when the ray runs along a cell boundary and when two
            // colliders are hit at the same distance. Nothing here branches on hit or miss or on
            // which of the four ways the ray heads.
            // Keyed by the zero components and the sign bits as they are: the sign of the component
            // along the ray is its heading, and that of the zero one (which may be -0) picks a copy.
            uint key = zero * 4 + (d.ExtractMostSignificantBits() & 3);
            ref var lookup = ref Unsafe.Add(ref Unsafe.As<AxisLookups, AxisLookup>(ref _axisLookups), key);
            // The origin's cell and the next one ahead, both rows' starts read at once.
            ref ushort solo = ref MemoryMarshal.GetArrayDataReference(_solo);
            ref int rows = ref MemoryMarshal.GetArrayDataReference(_soloRows);
            int x1 = x + lookup.StepX;
            uint v0 = Unsafe.Add(ref solo, (uint)(Unsafe.Add(ref rows, (uint)y) + x));
            uint v1 = Unsafe.Add(ref solo, (uint)(Unsafe.Add(ref rows, (uint)(y + lookup.StepY)) + x1));
            // The coordinate across the ray is the direction's zero one.
            uint onBoundary = Vector128.Equals(fraction, Vector128.Create(0.5f)).ExtractMostSignificantBits() & zero;
            if (((((v0 + 1) | (v1 + 1)) & (SoloMany + 1)) | onBoundary) == 0)
            {
                ref var boxes = ref MemoryMarshal.GetArrayDataReference(_soloBoxes);
                // Unsigned entries scaled as byte offsets: no sign extension waits between a cell's entry and its box.
                ref var box0 = ref Unsafe.AddByteOffset(ref boxes, (nuint)v0 * (nuint)Unsafe.SizeOf<SoloBox>());
                ref var box1 = ref Unsafe.AddByteOffset(ref boxes, (nuint)v1 * (nuint)Unsafe.SizeOf<SoloBox>());
                var b = Vector256.Create(Vector128.LoadUnsafe(ref box0.Box.MinX), Vector128.LoadUnsafe(ref box1.Box.MinX));
                var faces = Vector256.ShuffleNative(b, lookup.Bounds);
                // The distances to the faces: the origin put in the faces' order first (which waits
                // for nothing read here), and the sign turned by its bit rather than by a multiply
                // by -1, which is the same number (no NaN comes here) in fewer cycles.
                var from = Vector256.ShuffleNative(Vector256.Create(o.AsDouble().ToScalar()).AsSingle(), lookup.Bounds);
                var t = (faces - from) ^ lookup.Sign;
                // Per box: the face ahead within the limit, the ray between the sides (from an
                // origin on the face, strictly between them), a layer in the mask. The face
                // opposite decides nothing.
                var sides = Vector256.Create(float.PositiveInfinity, 0f, float.PositiveInfinity, 0f, float.PositiveInfinity, 0f, float.PositiveInfinity, 0f);
                var limits = Avx.IsSupported
                    ? Avx.Blend(sides, Vector256.Create(maxT), 0b0001_0001)
                    : Vector256.ConditionalSelect(Vector256.Create(-1, 0, 0, 0, -1, 0, 0, 0).AsSingle(), Vector256.Create(maxT), sides);
                var layerBits = Vector256.Create(Vector128.Create(box0.LayerBit), Vector128.Create(box1.LayerBit)) & Vector256.Create(mask);
                var tests = Vector256.GreaterThanOrEqual(t, Vector256.Create(0f, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, 0f, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity))
                    & Vector256.LessThanOrEqual(t, limits)
                    & (Vector256.LessThan(t, sides) | Vector256.Shuffle(Vector256.GreaterThan(t, Vector256<float>.Zero), Vector256.Create(0, 0, 0, 0, 4, 4, 4, 4)));
                tests = Vector256.AndNot(tests, Vector256.Equals(layerBits, Vector256<int>.Zero).AsSingle());
                // Every lane of a box's half: whether it is hit.
                tests &= Vector256.Shuffle(tests, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
                tests &= Vector256.Shuffle(tests, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5));
                var hit0 = tests.GetLower();
                var hit1 = tests.GetUpper();
                uint hits = tests.ExtractMostSignificantBits();
                if ((hits != 0xFF) || (v0 == v1) || (Vector128.Equals(t.GetLower(), t.GetUpper()).ExtractMostSignificantBits() & 1) == 0)
                {
                    // Picked without a branch on hit or miss: the first box hit, its face and
                    // distance side by side; a miss keeps no bits of them.
                    // Both read before either is picked, so that the pick is a select and not a branch.
                    var c0 = box0.Collider;
                    var c1 = box1.Collider;
                    var collider = (hits & 16) != 0 ? c1 : null;
                    collider = (hits & 1) != 0 ? c0 : collider;
                    var keep = hit0 | hit1;
                    var faceAndDistance = Avx.IsSupported
                        ? Avx.UnpackLow(faces, t)
                        : Vector256.ConditionalSelect(Vector256.Create(0, -1, 0, 0, 0, -1, 0, 0).AsSingle(), Vector256.Shuffle(t, Vector256.Create(0, 0, 0, 0, 4, 4, 4, 4)), faces);
                    var picked = Pick(hit0, faceAndDistance.GetLower(), faceAndDistance.GetUpper()) & keep;
                    // The point lies on the face entered, and across the ray where the origin is (as
                    // the origin plus no distance, for a -0 to turn 0); the face's outward normal is
                    // the reverse direction.
                    var at = Pick(lookup.Along, Vector128.Shuffle(picked, Vector128<int>.Zero), o + Vector128<float>.Zero);
                    var result = (at | lookup.Normal) & keep;
                    return new RaycastHit2D(collider, result.AsVector2(), Vector128.Shuffle(result, Vector128.Create(2, 3, 2, 3)).AsVector2(), picked.GetElement(1));
                }
            }
        }
        return NearestWalk(origin, direction, maxT, mask);
    }

    /// <summary>
    /// The origin's cell for the direct lookup, and whether the lookup can take the cast: not for an
    /// origin outside the grid's inner part (in from its outer ring), a limit not below
    /// <see cref="SoloReach"/> (nor negative, nor NaN), a mask holding layers of the linear list
    /// (or anything while colliders wait to be filed), moving colliders near the origin. Tested
    /// all at once. On the direct lookup's grids (unit cells whose boundaries lie half way
    /// between integers, all well inside the range where floats hold halves exactly) the
    /// difference to the floor is exact, so this is the cell CellWithin finds; a coordinate that
    /// is not finite has no fraction below 1, and one too far out falls outside the grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SoloCell(Vector128<float> o, float maxT, int mask, out int x, out int y, out Vector128<float> fraction)
    {
        var floor = Vector128.Floor(o);
        fraction = o - floor;
        // The cell counted from the grid's origin, taken out before the lanes of the tests are
        // filled in, so that the index does not wait for them.
        var at = Vector128.ConvertToInt32Native(floor) - Vector128.GreaterThanOrEqual(fraction, Vector128.Create(0.5f)).AsInt32() - _soloInner;
        x = at.ToScalar();
        y = at.GetElement(1);
        // Lanes: the cell, then the limit's bits and the layers in the way, each to lie above its
        // lane of the floor (the grid's outer ring, -1 for the others) and below its lane of the span.
        var lanes = at.WithElement(2, BitConverter.SingleToInt32Bits(maxT)).WithElement(3, mask & _soloBlocked);
        var inside = Vector128.GreaterThan(lanes, Vector128.Create(0, 0, -1, -1)) & Vector128.GreaterThan(_soloSpan, lanes)
            & Vector128.LessThan(fraction, Vector128<float>.One).AsInt32();
        return inside.ExtractMostSignificantBits() == 15
            && (_movingCount == 0 || Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_movingNear), (uint)(y * _width + x)) == 0);
    }

    /// <summary>
    /// The direct lookup for a cast off the axes (see <see cref="Nearest"/>), whose origin's cell
    /// is in from the grid's ring with nothing moving near it: the boxes of the 2x2 block of cells
    /// at the origin's cell corner ahead, tested at once as the walk tests each box. The walk
    /// decides when a cell there holds more than one baked collider, when two colliders are hit
    /// at the same distance (it settles that by registration) and when one is hit right at the
    /// origin (whether the ray goes into it takes the full test).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private RaycastHit2D SoloAnyCast(Vector2 origin, Vector2 direction, float maxT, int mask)
    {
        if (!SoloCell(origin.AsVector128(), maxT, mask, out int x, out int y, out _))
        {
            return NearestWalk(origin, direction, maxT, mask);
        }
        // Made a unit vector as the walk makes it (the length's sum of squares is the dot product's, with
        // lanes of nothing added).
        float len = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y);
        var d = (direction / len).AsVector128();
        var inv = Vector128<float>.One / d;
        // Heading right (up): the cell corner ahead is on the right (top) of the origin's cell.
        uint heading = ~direction.AsVector128().ExtractMostSignificantBits();
        int left = x - 1 + (int)(heading & 1);
        int bottom = y - 1 + (int)((heading >> 1) & 1);
        // The 2x2 block's cells, two side by side at a time.
        ref ushort solo = ref MemoryMarshal.GetArrayDataReference(_solo);
        ref int rows = ref MemoryMarshal.GetArrayDataReference(_soloRows);
        uint low = Unsafe.ReadUnaligned<uint>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref solo, (uint)(Unsafe.Add(ref rows, (uint)bottom) + left))));
        uint high = Unsafe.ReadUnaligned<uint>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref solo, (uint)(Unsafe.Add(ref rows, (uint)bottom + 1) + left))));
        var named = Vector128.WidenLower(Vector128.Create(low, high, 0u, 0u).AsUInt16()).AsInt32();
        // A direction and reciprocals that are numbers (so a length that is one, above 0).
        var both = Sse.IsSupported ? Sse.MoveLowToHigh(d, inv) : Vector128.Create(d.GetLower(), inv.GetLower());
        uint finite = Vector128.LessThan(Vector128.Abs(both), Vector128.Create(float.PositiveInfinity)).ExtractMostSignificantBits();
        uint many = Vector128.Equals(named, Vector128.Create(SoloMany)).ExtractMostSignificantBits();
        if ((many | (finite ^ 15)) == 0)
        {
            ref var boxes = ref MemoryMarshal.GetArrayDataReference(_soloBoxes);
            ref var box0 = ref Unsafe.Add(ref boxes, (nuint)(low & 0xFFFF));
            ref var box1 = ref Unsafe.Add(ref boxes, (nuint)(low >> 16));
            ref var box2 = ref Unsafe.Add(ref boxes, (nuint)(high & 0xFFFF));
            ref var box3 = ref Unsafe.Add(ref boxes, (nuint)(high >> 16));
            // Their layer bits, read beside their bounds rather than before them: a box whose layer
            // is not in the mask is left out of the hits below, as if it were the box no ray hits.
            var layers = Vector128.Create(box0.LayerBit, box1.LayerBit, box2.LayerBit, box3.LayerBit) & Vector128.Create(mask);
            // The four boxes side by side, one bound per vector. Per axis the nearer of a box's two
            // bounds is entered first; the face entered last is the one hit, a tie going to
            // left/right. Nothing here is NaN, and a signed zero decides nothing (a hit at 0 goes
            // to the walk), so the plain minimum and maximum instructions do.
            Transpose(
                Vector128.LoadUnsafe(ref box0.Box.MinX),
                Vector128.LoadUnsafe(ref box1.Box.MinX),
                Vector128.LoadUnsafe(ref box2.Box.MinX),
                Vector128.LoadUnsafe(ref box3.Box.MinX),
                out var minX,
                out var minY,
                out var maxX,
                out var maxY);
            var o = origin.AsVector128();
            var ox = Vector128.Shuffle(o, Vector128<int>.Zero);
            var oy = Vector128.Shuffle(o, Vector128.Create(1));
            var invX = Vector128.Shuffle(inv, Vector128<int>.Zero);
            var invY = Vector128.Shuffle(inv, Vector128.Create(1));
            var xa = (minX - ox) * invX;
            var xb = (maxX - ox) * invX;
            var ya = (minY - oy) * invY;
            var yb = (maxY - oy) * invY;
            // The faces entered, per box: heading right (a reciprocal not below 0) the left side, heading up the bottom.
            var faceX = Pick(invX, maxX, minX);
            var faceY = Pick(invY, maxY, minY);
            var xIn = Vector128.MinNative(xa, xb);
            var yIn = Vector128.MinNative(ya, yb);
            var yFaces = Vector128.GreaterThan(yIn, xIn);
            var tIn = Pick(yFaces, yIn, xIn);
            var tExit = Vector128.MinNative(Vector128.MaxNative(xa, xb), Vector128.MaxNative(ya, yb));
            var hits = Vector128.LessThanOrEqual(tIn, tExit) & Vector128.LessThanOrEqual(tIn, Vector128.Create(maxT)) & Vector128.GreaterThanOrEqual(tIn, Vector128<float>.Zero)
                & ~Vector128.Equals(layers, Vector128<int>.Zero).AsSingle();
            var near = Pick(hits, tIn, Vector128.Create(float.PositiveInfinity));
            var m = Vector128.MinNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
            m = Vector128.MinNative(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
            uint zero = (hits & Vector128.Equals(tIn, Vector128<float>.Zero)).ExtractMostSignificantBits();
            uint nearest = (hits & Vector128.Equals(near, m)).ExtractMostSignificantBits();
            // The first lane at the nearest distance, picked without a branch (none: box 0, no bits kept).
            // Two colliders as near (cells naming one collider are one) go to the walk.
            var lane = Vector128.Create(BitOperations.TrailingZeroCount(nearest | 16u));
            var first = Vector128.ShuffleNative(named, lane);
            uint others = nearest & ~Vector128.Equals(named, first).ExtractMostSignificantBits();
            if ((zero | others) == 0)
            {
                var face = Vector128.ShuffleNative(Pick(yFaces, faceY, faceX), lane);
                var keep = Vector128.LessThan(m, Vector128.Create(float.PositiveInfinity));
                var t = m & keep;
                // The point lies on the face entered; the outward normal is against the direction on its axis.
                var onY = Vector128.ShuffleNative(yFaces, lane);
                var faceLane = (onY ^ Vector128.Create(-1, 0, 0, 0).AsSingle()) & Vector128.Create(-1, -1, 0, 0).AsSingle() & keep;
                var at = Pick(faceLane, face, o + d * t) & keep;
                var normal = ((Vector128.Create(-0f) & ~d) | Vector128<float>.One) & faceLane;
                return new RaycastHit2D(
                    Unsafe.Add(ref boxes, first.ToScalar() & (int)(nearest | (0u - nearest)) >> 31).Collider,
                    at.AsVector2(),
                    normal.AsVector2(),
                    t.ToScalar());
            }
        }
        return NearestWalk(origin, direction, maxT, mask);
    }

    /// <summary>Per lane, <paramref name="yes"/> where the mask's lane has its sign bit set, else <paramref name="no"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Pick(Vector128<float> mask, Vector128<float> yes, Vector128<float> no) =>
        Sse41.IsSupported
            ? Sse41.BlendVariable(no, yes, mask)
            : Vector128.ConditionalSelect(Vector128.ShiftRightArithmetic(mask.AsInt32(), 31).AsSingle(), yes, no);

    /// <summary>Four boxes' bounds (MinX, MinY, MaxX, MaxY each) as four vectors of one bound each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(Vector128<float> b0, Vector128<float> b1, Vector128<float> b2, Vector128<float> b3,
        out Vector128<float> minX, out Vector128<float> minY, out Vector128<float> maxX, out Vector128<float> maxY)
    {
        if (Sse.IsSupported)
        {
            var low01 = Sse.UnpackLow(b0, b1);
            var low23 = Sse.UnpackLow(b2, b3);
            var high01 = Sse.UnpackHigh(b0, b1);
            var high23 = Sse.UnpackHigh(b2, b3);
            minX = Sse.MoveLowToHigh(low01, low23);
            minY = Sse.MoveHighToLow(low23, low01);
            maxX = Sse.MoveLowToHigh(high01, high23);
            maxY = Sse.MoveHighToLow(high23, high01);
        }
        else
        {
            minX = Vector128.Create(b0.GetElement(0), b1.GetElement(0), b2.GetElement(0), b3.GetElement(0));
            minY = Vector128.Create(b0.GetElement(1), b1.GetElement(1), b2.GetElement(1), b3.GetElement(1));
            maxX = Vector128.Create(b0.GetElement(2), b1.GetElement(2), b2.GetElement(2), b3.GetElement(2));
            maxY = Vector128.Create(b0.GetElement(3), b1.GetElement(3), b2.GetElement(3), b3.GetElement(3));
        }
    }

    /// <summary>The direct lookup's box at index 0, and at the slots not baked: no ray reaches it.</summary>
    private static readonly Extent NeverHit = new() { MinX = float.PositiveInfinity, MinY = float.PositiveInfinity, MaxX = float.PositiveInfinity, MaxY = float.PositiveInfinity };

    /// <summary>
    /// What the direct lookup needs of one axis direction, so that all four are handled by the same
    /// instructions. A box's bounds (MinX, MinY, MaxX, MaxY), each taken from the origin's
    /// coordinate on its axis, are reordered to the face the ray enters, the low side across the
    /// ray, the face opposite and the high side across, and signed so that the first is the
    /// distance to the face entered and the two across are not above 0 when the ray runs between
    /// the sides. Two boxes at once: lanes 0 to 3 and 4 to 7.
    /// </summary>
    private struct AxisLookup
    {
        public Vector256<int> Bounds;

        // The sign bit of the lanes to be negated.
        public Vector256<float> Sign;

        // The outward normal of the face entered: 0, 0, x, y.
        public Vector128<float> Normal;

        // All bits set in the lane of the coordinate along the ray.
        public Vector128<float> Along;

        // The step to the next cell ahead.
        public int StepX;
        public int StepY;

        public static AxisLookup Of(int axis)
        {
            // Lanes: 0 right, 1 up, 2 left, 3 down.
            int v = axis & 1;
            int negative = axis >> 1;
            var order = (v, negative) switch
            {
                (0, 0) => Vector128.Create(0, 1, 2, 3),
                (1, 0) => Vector128.Create(1, 0, 3, 2),
                (0, _) => Vector128.Create(2, 1, 0, 3),
                _ => Vector128.Create(3, 0, 1, 2),
            };
            var sign = Vector128.Create(negative == 0 ? 1f : -1f, 1f, negative == 0 ? -1f : 1f, -1f);
            float one = negative == 0 ? 1f : -1f;
            return new AxisLookup
            {
                Bounds = Vector256.Create(order, order + Vector128.Create(4)),
                Sign = Vector256.Create(sign, sign) & Vector256.Create(-0f),
                Normal = Vector128.Create(0f, 0f, v == 0 ? -one : 0f, v == 0 ? 0f : -one),
                Along = Vector128.Create(v == 0 ? -1 : 0, v == 0 ? 0 : -1, 0, 0).AsSingle(),
                StepX = v == 0 ? (int)one : 0,
                StepY = v == 0 ? 0 : (int)one,
            };
        }
    }

    /// <summary>Per axis direction, four times over: keyed by a direction's zero components and its sign bits (see SoloAxisCast).</summary>
    [InlineArray(16)]
    private struct AxisLookups
    {
        private AxisLookup _element;
    }

    /// <summary>
    /// A baked collider as the direct lookup reads it; a layer bit of 0 marks it gone. Laid out by
    /// hand: the bounds first, read as one vector, at the start of the 32 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 32)]
    private struct SoloBox
    {
        [FieldOffset(0)]
        public Extent Box;

        [FieldOffset(16)]
        public int LayerBit;

        [FieldOffset(24)]
        public Collider2D? Collider;
    }
}
