using System.Numerics;

namespace MarblePeakRun.Platform.Physics;

/// <summary>
/// Uniform grid over the registered colliders. Each collider gets a slot holding its cached world
/// bounds; the bounds are refreshed lazily (moved colliders go on a dirty list and are re-indexed
/// before the next query). Colliders spanning many cells, and the rare ones outside the largest grid
/// we are willing to allocate, sit on a short linear list instead.
///
/// Cells are half-open: cell i covers [i * size - offset, (i + 1) * size - offset). A collider is
/// filed in the cells its half-open extent touches, so a one-unit tile centred on an integer lies in
/// exactly one cell when offset is half a unit. Queries that must also see touching boundaries (ray
/// casts, point tests) visit the neighbouring cell wherever they run exactly along a cell boundary.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Above this many cells a collider goes to the linear list (the camera's screen box, for instance).</summary>
    internal const int OversizeCells = 64;

    /// <summary>Upper bound on the dense cell array; colliders beyond it are tested linearly.</summary>
    internal const int MaxCells = 1 << 21;

    private const int GrowMargin = 4;

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new();
    private int[] _dirty = new int[64];
    private int _dirtyCount;
    private int[] _linear = new int[8];
    private int _linearCount;

    // Cell lists: heads per cell, then singly linked nodes from a pool.
    private int[] _heads = Array.Empty<int>();
    private int[] _nodeSlot = new int[256];
    private int[] _nodeNext = new int[256];
    private int _nodeCount;
    private int _freeNode = -1;

    private int _originX;
    private int _originY;
    private int _width;
    private int _height;
    private int _stamp;

    internal ColliderGrid(float cellSize = 1f, float cellOffset = 0.5f)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize));
        }
        CellSize = cellSize;
        CellOffset = cellOffset;
        _invCellSize = 1f / cellSize;
    }

    private readonly float _invCellSize;

    internal float CellSize { get; }

    internal float CellOffset { get; }

    internal int Width => _width;

    internal int Height => _height;

    internal int LinearCount => _linearCount;

    internal int DirtyCount => _dirtyCount;

    internal Collider2D? ColliderAt(int slot) => _slots[slot].Collider;

    internal ref readonly Slot SlotAt(int slot) => ref _slots[slot];

    /// <summary>Takes a slot for the collider; it is filed into cells at the next refresh.</summary>
    internal int Add(Collider2D collider)
    {
        int id;
        if (_freeSlots.Count > 0)
        {
            id = _freeSlots.Pop();
        }
        else
        {
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
            id = _slotCount++;
        }
        _slots[id] = new Slot { Collider = collider, Place = Placement.None, LinearIndex = -1 };
        MarkDirty(id);
        return id;
    }

    internal void Remove(int id)
    {
        ref var s = ref _slots[id];
        Unplace(id, ref s);
        s = default;
        s.LinearIndex = -1;
        _freeSlots.Push(id);
    }

    internal void MarkDirty(int id)
    {
        ref var s = ref _slots[id];
        if (s.Dirty || s.Collider == null)
        {
            return;
        }
        s.Dirty = true;
        if (_dirtyCount == _dirty.Length)
        {
            Array.Resize(ref _dirty, _dirty.Length * 2);
        }
        _dirty[_dirtyCount++] = id;
    }

    /// <summary>Re-reads the bounds of every collider that moved since the last refresh and re-files it.</summary>
    internal void Refresh()
    {
        // Growing the grid may append linear entries to the list; the loop picks them up too.
        for (int i = 0; i < _dirtyCount; i++)
        {
            int id = _dirty[i];
            ref var s = ref _slots[id];
            if (!s.Dirty || s.Collider == null)
            {
                continue;
            }
            s.Dirty = false;
            var b = s.Collider.Bounds;
            float minX = b.Center.X - b.Extents.X;
            float maxX = b.Center.X + b.Extents.X;
            float minY = b.Center.Y - b.Extents.Y;
            float maxY = b.Center.Y + b.Extents.Y;
            if (!(float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minY) && float.IsFinite(maxY)))
            {
                // A NaN or infinite transform: keep the collider out of every query.
                Unplace(id, ref s);
                s.MinX = s.MinY = float.NaN;
                s.MaxX = s.MaxY = float.NaN;
                continue;
            }
            s.MinX = minX;
            s.MinY = minY;
            s.MaxX = maxX;
            s.MaxY = maxY;
            Place(id, ref s);
        }
        _dirtyCount = 0;
    }

    private void Place(int id, ref Slot s)
    {
        CellRange(s.MinX, s.MinY, s.MaxX, s.MaxY, out int x0, out int y0, out int x1, out int y1);
        long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        if (cells > OversizeCells)
        {
            if (s.Place != Placement.Linear)
            {
                Unplace(id, ref s);
                AddLinear(id, ref s);
            }
            return;
        }
        if (s.Place == Placement.Grid && s.X0 == x0 && s.Y0 == y0 && s.X1 == x1 && s.Y1 == y1)
        {
            return;
        }
        Unplace(id, ref s);
        if (!Fits(x0, y0, x1, y1) && !Grow(x0, y0, x1, y1))
        {
            AddLinear(id, ref s);
            return;
        }
        s.Place = Placement.Grid;
        s.X0 = x0;
        s.Y0 = y0;
        s.X1 = x1;
        s.Y1 = y1;
        Link(id, x0, y0, x1, y1);
    }

    private void Unplace(int id, ref Slot s)
    {
        if (s.Place == Placement.Grid)
        {
            for (int y = s.Y0; y <= s.Y1; y++)
            {
                for (int x = s.X0; x <= s.X1; x++)
                {
                    Unlink(id, (y - _originY) * _width + (x - _originX));
                }
            }
        }
        else if (s.Place == Placement.Linear)
        {
            int i = s.LinearIndex;
            int last = _linear[--_linearCount];
            _linear[i] = last;
            _slots[last].LinearIndex = i;
            s.LinearIndex = -1;
        }
        s.Place = Placement.None;
    }

    private void AddLinear(int id, ref Slot s)
    {
        if (_linearCount == _linear.Length)
        {
            Array.Resize(ref _linear, _linear.Length * 2);
        }
        s.LinearIndex = _linearCount;
        _linear[_linearCount++] = id;
        s.Place = Placement.Linear;
    }

    /// <summary>
    /// Inside the grid and clear of its outermost ring: that ring stays empty, so a ray entering from
    /// outside may round its entry point into a neighbouring cell without missing anything.
    /// </summary>
    private bool Fits(int x0, int y0, int x1, int y1) =>
        _width > 0 && x0 > _originX && y0 > _originY && x1 < _originX + _width - 1 && y1 < _originY + _height - 1;

    /// <summary>Enlarges the grid to take the range (with room to spare), re-filing everything; false when too large.</summary>
    private bool Grow(int x0, int y0, int x1, int y1)
    {
        long nx0, ny0, nx1, ny1;
        if (_width == 0)
        {
            nx0 = x0 - GrowMargin;
            ny0 = y0 - GrowMargin;
            nx1 = (long)x1 + GrowMargin;
            ny1 = (long)y1 + GrowMargin;
        }
        else
        {
            // Levels are built tile by tile: grow by half the current size so that costs stay linear.
            long padX = Math.Max(GrowMargin, _width / 2);
            long padY = Math.Max(GrowMargin, _height / 2);
            long cx0 = _originX, cy0 = _originY, cx1 = (long)_originX + _width - 1, cy1 = (long)_originY + _height - 1;
            // Near the largest grid, less spare room: halved until it fits, but never one cell at a
            // time (that would re-file everything for every collider beyond the edge).
            while (true)
            {
                // A collider on the outermost ring (which must stay empty) grows that side too;
                // otherwise every collider there would re-file the whole grid and leave it as it was.
                nx0 = x0 <= cx0 ? x0 - padX : cx0;
                ny0 = y0 <= cy0 ? y0 - padY : cy0;
                nx1 = x1 >= cx1 ? x1 + padX : cx1;
                ny1 = y1 >= cy1 ? y1 + padY : cy1;
                if ((nx1 - nx0 + 1) * (ny1 - ny0 + 1) <= MaxCells || (padX <= GrowMargin && padY <= GrowMargin))
                {
                    break;
                }
                padX = Math.Max(GrowMargin, padX / 2);
                padY = Math.Max(GrowMargin, padY / 2);
            }
        }
        long w = nx1 - nx0 + 1;
        long h = ny1 - ny0 + 1;
        if (w * h > MaxCells || nx0 < int.MinValue / 2 || ny0 < int.MinValue / 2 || nx1 > int.MaxValue / 2 || ny1 > int.MaxValue / 2)
        {
            return false;
        }
        _originX = (int)nx0;
        _originY = (int)ny0;
        _width = (int)w;
        _height = (int)h;
        _heads = new int[_width * _height];
        Array.Fill(_heads, -1);
        _nodeCount = 0;
        _freeNode = -1;
        for (int id = 0; id < _slotCount; id++)
        {
            ref var s = ref _slots[id];
            if (s.Place == Placement.Grid)
            {
                Link(id, s.X0, s.Y0, s.X1, s.Y1);
            }
        }
        // Linear entries that now fit move into the grid at their next refresh.
        for (int i = 0; i < _linearCount; i++)
        {
            int id = _linear[i];
            ref var s = ref _slots[id];
            if (s.Collider != null)
            {
                MarkDirty(id);
            }
        }
        return true;
    }

    private void Link(int id, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            int row = (y - _originY) * _width - _originX;
            for (int x = x0; x <= x1; x++)
            {
                int cell = row + x;
                int n = NewNode();
                _nodeSlot[n] = id;
                _nodeNext[n] = _heads[cell];
                _heads[cell] = n;
            }
        }
    }

    private void Unlink(int id, int cell)
    {
        int prev = -1;
        for (int n = _heads[cell]; n >= 0; n = _nodeNext[n])
        {
            if (_nodeSlot[n] == id)
            {
                if (prev < 0)
                {
                    _heads[cell] = _nodeNext[n];
                }
                else
                {
                    _nodeNext[prev] = _nodeNext[n];
                }
                _nodeNext[n] = _freeNode;
                _freeNode = n;
                return;
            }
            prev = n;
        }
    }

    private int NewNode()
    {
        if (_freeNode >= 0)
        {
            int n = _freeNode;
            _freeNode = _nodeNext[n];
            return n;
        }
        if (_nodeCount == _nodeSlot.Length)
        {
            Array.Resize(ref _nodeSlot, _nodeSlot.Length * 2);
            Array.Resize(ref _nodeNext, _nodeNext.Length * 2);
        }
        return _nodeCount++;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            for (int i = 0; i < _slotCount; i++)
            {
                _slots[i].Stamp = 0;
            }
            _stamp = 1;
        }
        return _stamp;
    }

    private float Boundary(int i) => i * CellSize - CellOffset;

    /// <summary>The half-open cell holding the coordinate, exact at boundaries.</summary>
    internal int CellOf(float v)
    {
        float f = MathF.Floor((v + CellOffset) * _invCellSize);
        int i = f < -1e9f ? -1_000_000_000 : f > 1e9f ? 1_000_000_000 : (int)f;
        // The addition above may round; settle the cell against the boundaries themselves.
        if (Boundary(i) > v)
        {
            i--;
        }
        else if (Boundary(i + 1) <= v)
        {
            i++;
        }
        return i;
    }

    /// <summary>Cells touched by the half-open extent [min, max) (one cell at least per axis).</summary>
    private void CellRange(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellOf(minX);
        y0 = CellOf(minY);
        x1 = Math.Max(x0, LastCellBefore(maxX));
        y1 = Math.Max(y0, LastCellBefore(maxY));
    }

    /// <summary>Last cell whose half-open extent holds points below v.</summary>
    private int LastCellBefore(float v)
    {
        int i = CellOf(v);
        return Boundary(i) == v ? i - 1 : i;
    }

    /// <summary>
    /// Fills results with the slots whose bounds overlap the box with positive area (each once),
    /// at most <paramref name="limit"/> of them (the first found; the walk stops there), leaving out
    /// the slots marked in <paramref name="skip"/>.
    /// </summary>
    internal void QueryBox(float minX, float minY, float maxX, float maxY, List<int> results, int limit = int.MaxValue, bool[]? skip = null)
    {
        CellRange(minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1);
        int until = limit >= int.MaxValue - results.Count ? int.MaxValue : results.Count + Math.Max(0, limit);
        Collect(x0, y0, x1, y1, minX, minY, maxX, maxY, closed: false, results, until, skip);
    }

    /// <summary>Fills results with the slots whose closed bounds contain the point (each once).</summary>
    internal void QueryPoint(Vector2 p, List<int> results)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return;
        }
        int x1 = CellOf(p.X);
        int y1 = CellOf(p.Y);
        // A point on a cell boundary also touches the cell before it.
        int x0 = Boundary(x1) == p.X ? x1 - 1 : x1;
        int y0 = Boundary(y1) == p.Y ? y1 - 1 : y1;
        Collect(x0, y0, x1, y1, p.X, p.Y, p.X, p.Y, closed: true, results, int.MaxValue, null);
    }

    /// <summary>
    /// The linear entries and those filed in cells x0..x1, y0..y1 whose bounds overlap the box:
    /// with positive area, or when <paramref name="closed"/> also where the edges only touch.
    /// </summary>
    private void Collect(int x0, int y0, int x1, int y1, float minX, float minY, float maxX, float maxY, bool closed, List<int> results, int until, bool[]? skip)
    {
        int stamp = NextStamp();
        for (int i = 0; i < _linearCount && results.Count < until; i++)
        {
            int id = _linear[i];
            ref var s = ref _slots[id];
            s.Stamp = stamp;
            if (Overlaps(in s, minX, minY, maxX, maxY, closed) && (skip == null || !skip[id]))
            {
                results.Add(id);
            }
        }
        if (_width == 0)
        {
            return;
        }
        x0 = Math.Max(x0, _originX);
        y0 = Math.Max(y0, _originY);
        x1 = Math.Min(x1, _originX + _width - 1);
        y1 = Math.Min(y1, _originY + _height - 1);
        for (int y = y0; y <= y1; y++)
        {
            int row = (y - _originY) * _width - _originX;
            for (int x = x0; x <= x1; x++)
            {
                for (int n = _heads[row + x]; n >= 0; n = _nodeNext[n])
                {
                    int id = _nodeSlot[n];
                    ref var s = ref _slots[id];
                    if (s.Stamp == stamp)
                    {
                        continue;
                    }
                    s.Stamp = stamp;
                    if (Overlaps(in s, minX, minY, maxX, maxY, closed) && (skip == null || !skip[id]))
                    {
                        results.Add(id);
                        if (results.Count >= until)
                        {
                            return;
                        }
                    }
                }
            }
        }
    }

    private static bool Overlaps(in Slot s, float minX, float minY, float maxX, float maxY, bool closed) => closed
        ? s.MinX <= maxX && minX <= s.MaxX && s.MinY <= maxY && minY <= s.MaxY
        : s.MinX < maxX && minX < s.MaxX && s.MinY < maxY && minY < s.MaxY;

    /// <summary>
    /// Walks the cells the ray crosses, nearest first, offering each collider on the mask's layers
    /// that the ray hits (each at most once) to the collector, and stops once the collector can take
    /// nothing from beyond the next cell. <paramref name="d"/> is a unit vector.
    /// </summary>
    internal void Raycast<T>(Vector2 o, Vector2 d, int mask, ref T hits) where T : IRayHits, allows ref struct
    {
        int stamp = NextStamp();
        for (int i = 0; i < _linearCount; i++)
        {
            int id = _linear[i];
            _slots[id].Stamp = stamp;
            TestSlot(id, o, d, mask, ref hits);
        }
        if (_width == 0)
        {
            return;
        }

        // Clip to the grid's area; everything outside it is empty.
        float gx0 = Boundary(_originX), gx1 = Boundary(_originX + _width);
        float gy0 = Boundary(_originY), gy1 = Boundary(_originY + _height);
        float tIn = 0f, tOut = hits.Limit;
        float invX = d.X == 0f ? 0f : 1f / d.X;
        float invY = d.Y == 0f ? 0f : 1f / d.Y;
        if (!ClipSlab(o.X, d.X, gx0, gx1, ref tIn, ref tOut) || !ClipSlab(o.Y, d.Y, gy0, gy1, ref tIn, ref tOut))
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
        // A ray running exactly along a cell boundary touches the cells on both sides of it.
        bool alongX = sx == 0 && Boundary(ix) == o.X;
        bool alongY = sy == 0 && Boundary(iy) == o.Y;
        float tMaxX = sx > 0 ? (Boundary(ix + 1) - o.X) * invX : sx < 0 ? (Boundary(ix) - o.X) * invX : float.PositiveInfinity;
        float tMaxY = sy > 0 ? (Boundary(iy + 1) - o.Y) * invY : sy < 0 ? (Boundary(iy) - o.Y) * invY : float.PositiveInfinity;
        int xEnd = _originX + _width;
        int yEnd = _originY + _height;
        while (true)
        {
            VisitCell(ix, iy, stamp, o, d, mask, ref hits);
            if (alongX)
            {
                VisitCell(ix - 1, iy, stamp, o, d, mask, ref hits);
            }
            if (alongY)
            {
                VisitCell(ix, iy - 1, stamp, o, d, mask, ref hits);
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
                tMaxX = (Boundary(sx > 0 ? ix + 1 : ix) - o.X) * invX;
            }
            else if (tMaxY < tMaxX)
            {
                iy += sy;
                if (iy < _originY || iy >= yEnd)
                {
                    return;
                }
                tMaxY = (Boundary(sy > 0 ? iy + 1 : iy) - o.Y) * invY;
            }
            else
            {
                // Exactly through a cell corner: the two side cells touch the ray at that point.
                VisitCell(ix + sx, iy, stamp, o, d, mask, ref hits);
                VisitCell(ix, iy + sy, stamp, o, d, mask, ref hits);
                ix += sx;
                iy += sy;
                if (ix < _originX || ix >= xEnd || iy < _originY || iy >= yEnd)
                {
                    return;
                }
                tMaxX = (Boundary(sx > 0 ? ix + 1 : ix) - o.X) * invX;
                tMaxY = (Boundary(sy > 0 ? iy + 1 : iy) - o.Y) * invY;
            }
        }
    }

    private static bool ClipSlab(float o, float d, float lo, float hi, ref float tIn, ref float tOut)
    {
        if (!Slab(o, d, lo, hi, out float t1, out float t2))
        {
            return false;
        }
        tIn = MathF.Max(tIn, t1);
        tOut = MathF.Min(tOut, t2);
        return tIn <= tOut;
    }

    private void VisitCell<T>(int x, int y, int stamp, Vector2 o, Vector2 d, int mask, ref T hits) where T : IRayHits, allows ref struct
    {
        if ((uint)(x - _originX) >= (uint)_width || (uint)(y - _originY) >= (uint)_height)
        {
            return;
        }
        for (int n = _heads[(y - _originY) * _width + (x - _originX)]; n >= 0; n = _nodeNext[n])
        {
            int id = _nodeSlot[n];
            if (_slots[id].Stamp == stamp)
            {
                continue;
            }
            _slots[id].Stamp = stamp;
            TestSlot(id, o, d, mask, ref hits);
        }
    }

    private void TestSlot<T>(int id, Vector2 o, Vector2 d, int mask, ref T hits) where T : IRayHits, allows ref struct
    {
        ref var s = ref _slots[id];
        if (RayBox(o, d, hits.Limit, s.MinX, s.MinY, s.MaxX, s.MaxY, out float t, out bool xFace)
            && (mask & (1 << s.Collider!.GameObject.Layer)) != 0)
        {
            hits.Add(id, t, xFace);
        }
    }

    /// <summary>
    /// Where a ray (unit direction) first meets a closed box: false when it misses, when the hit lies
    /// beyond maxT, or when the origin is inside the box. From a point on the boundary the ray hits at
    /// distance 0 only if it heads into the box; running along a face or leaving is no hit. A ray from
    /// outside that merely grazes a face or corner does hit (rays along the seam between two tiles
    /// must find them). <paramref name="xFace"/> tells whether the face hit is a left/right one.
    /// </summary>
    internal static bool RayBox(Vector2 o, Vector2 d, float maxT, float minX, float minY, float maxX, float maxY, out float t, out bool xFace)
    {
        t = 0f;
        xFace = false;
        if (!Slab(o.X, d.X, minX, maxX, out float xIn, out float xOut) || !Slab(o.Y, d.Y, minY, maxY, out float yIn, out float yOut))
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
    /// to the slab is inside it everywhere or nowhere.
    /// </summary>
    private static bool Slab(float o, float d, float lo, float hi, out float tNear, out float tFar)
    {
        if (d == 0f)
        {
            tNear = float.NegativeInfinity;
            tFar = float.PositiveInfinity;
            return o >= lo && o <= hi;
        }
        float inv = 1f / d;
        tNear = (lo - o) * inv;
        tFar = (hi - o) * inv;
        if (tNear > tFar)
        {
            (tNear, tFar) = (tFar, tNear);
        }
        return true;
    }

    /// <summary>The origin lies on the boundary: does the ray go into the interior straight away?</summary>
    private static bool EntersAtOrigin(Vector2 o, Vector2 d, float minX, float minY, float maxX, float maxY) =>
        EntersOnAxis(o.X, d.X, minX, maxX) && EntersOnAxis(o.Y, d.Y, minY, maxY);

    private static bool EntersOnAxis(float o, float d, float lo, float hi) =>
        (o > lo && o < hi) || (o == lo && d > 0f && lo < hi) || (o == hi && d < 0f && lo < hi);

    internal enum Placement : byte
    {
        None,
        Grid,
        Linear,
    }

    internal struct Slot
    {
        public Collider2D? Collider;
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
        public int Stamp;
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;
        public int LinearIndex;
        public Placement Place;
        public bool Dirty;
    }
}
