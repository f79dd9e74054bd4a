using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MarblePeakRun.Platform.Physics;

/// <summary>
/// Uniform grid over the registered colliders, in two parts sharing one cell layout.
///
/// Colliders that stay put (a level's terrain, blocks and pickups: nearly all of them) are baked into
/// one contiguous array: each cell's entries lie side by side, every entry a copy of its collider's
/// bounds and layer bit, and the cell array holds where each cell's run starts. A ray walking along a
/// row touches neighbouring memory only. Colliders that move are kept apart in per-cell linked lists
/// that are cheap to change. A baked collider that moves leaves a dead entry behind (its layer bit
/// cleared) and joins the moving part; moving colliders that have been still for a while, and a burst
/// of new ones (a level being built), are baked at the next rebuild. Colliders spanning many cells,
/// and the rare ones outside the largest grid we are willing to allocate, sit on a short linear list.
///
/// Cells are half-open: cell i covers [i * size - offset, (i + 1) * size - offset). A collider is
/// filed in the cells its half-open extent touches, so a one-unit tile centred on an integer lies in
/// exactly one cell when offset is half a unit. Queries that must also see touching boundaries (ray
/// casts, point tests) visit the neighbouring cell wherever they run exactly along a cell boundary.
///
/// Which part holds a collider never changes a result: ray hits at equal distance go to the earliest
/// registered collider, whatever the order the walk meets them in.
///
/// Nearest-hit casts from inside the grid's area (nearly all of the game's) take a short path: the
/// occupied cells are also kept as bits, per row and per column in both reading directions, so a
/// cast along an axis finds the next occupied cell ahead with one bit scan and a cast in any other
/// direction steps over empty cells without touching the cell array; a cell's baked run is found by
/// its rank among the runs of its row. Whatever the short path cannot settle exactly as the general
/// walk would (a cell with moving colliders in the way, a ray along a cell boundary or through a
/// cell corner, an origin outside) it hands to the general walk.
///
/// Shorter casts (under a cell, as the character controller and the enemies' senses make them)
/// come first to a direct lookup: per cell the one baked collider it holds, if it holds just one,
/// so that such a cast, which can only reach the cells next to its origin's, tests those few
/// boxes at once with no walk and no branch on hit or miss (see <see cref="Nearest"/>).
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Above this many cells a collider goes to the linear list (the camera's screen box, for instance).</summary>
    internal const int OversizeCells = 64;

    /// <summary>Upper bound on the dense cell array; colliders beyond it are tested linearly.</summary>
    internal const int MaxCells = 1 << 21;

    /// <summary>This many colliders placed for the first time since the last rebuild are baked at the next query.</summary>
    internal const int BurstBake = 256;

    /// <summary>A moving collider left where it is for this many physics steps counts as still.</summary>
    internal const int QuietSteps = 50;

    /// <summary>Still colliders in the moving part are baked once there are this many.</summary>
    internal const int QuietBake = 16;

    private const int GrowMargin = 4;

    /// <summary>
    /// Casts shorter than this (a little under a cell, for room against rounding in the normalised
    /// direction) reach no further than the neighbouring cells: the direct lookup takes them.
    /// </summary>
    internal const float SoloReach = 0.999f;

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new();
    private int[] _dirty = new int[64];
    private Extent[] _burstBounds = Array.Empty<Extent>();
    private int _dirtyCount;
    private int[] _linear = new int[8];
    private int _linearCount;

    // Moving part: the slots in it, and singly linked nodes per cell from a pool.
    private int[] _moving = new int[64];
    private int _movingCount;
    private int[] _nodeSlot = new int[256];
    private int[] _nodeNext = new int[256];
    private int _nodeCount;
    private int _freeNode = -1;

    // Width * height cells plus one, whose Start closes the last cell's run of baked entries.
    private Cell[] _cells = Array.Empty<Cell>();
    private Entry[] _entries = new Entry[256];
    private int _bakedCount;
    private int _deadEntries;
    private int _freshSinceBake;

    // While a burst is filed that is sure to be baked at its end: its first placements are baked at once.
    private bool _bakingBurst;

    // Read by index in the axis walk (origin x, y, then width, height): keep them together, in this order.
    private GridGeometry _geometry;

    // The grid's area in world units (left, bottom, right, top), kept with the geometry.
    private Extent _area;

    // Which cells hold anything (a baked run, dead entries included, or moving colliders), one bit a
    // cell, four times over: rows read right to left and left to right, columns top to bottom and
    // bottom to top, in the order of the axis directions (left, right, down, up). A ray along an axis
    // finds the next occupied cell ahead of it with one bit scan, whichever way it heads, and a ray
    // in any other direction skips empty cells without touching the cell array.
    private uint[] _occupied = Array.Empty<uint>();

    // Per axis direction: where its lines start in _occupied, and words per line.
    private LineLayout _lines;

    // The rows once more, read left to right: which cells have a baked run and which moving
    // colliders, and how many baked runs come before each word. The k-th baked run in row order
    // starts at _runStarts[k] (and ends where the next starts), so a short cast finds a cell's run
    // in these small arrays instead of the large cell array.
    private RowWord[] _rowWords = Array.Empty<RowWord>();
    private int[] _runStarts = new int[1];

    // Per axis direction (left, right, down, up), what the short axis cast needs of the grid's layout.
    private AxisScan[] _scans = new AxisScan[4];

    // The direct lookup of short casts (see Nearest). Per cell: the baked collider it holds when it
    // holds exactly one (its slot + 1, an index into the copies below), 0 for none, SoloMany for
    // more than one or for one without area; two bytes a cell, so that a large level's lookup stays
    // in the cache (a world of more slots than that goes without it). The collider's copy holds
    // what a cast reads of it (bounds, layer bit, the collider itself) in 32 bytes, so that a box
    // tested costs one cache line; index 0 is a box that is never hit. A collider leaving the
    // baked part clears its layer bit there, so the cells that still name it hold nothing until
    // the next rebuild.
    // Only the rows with a baked run have cells of their own here; the others all share one row of
    // nothing, so that a level's empty sky and margins take no room in the cache. _soloRows holds
    // where each row's cells start.
    // Per cell too: how many moving-list entries its 3x3 block of cells holds.
    private ushort[] _solo = Array.Empty<ushort>();
    private int[] _soloRows = Array.Empty<int>();
    private SoloBox[] _soloBoxes = [new SoloBox { Box = NeverHit }];

    // The direct lookup's first test, all at once: the grid's origin, and the far end of the grid
    // inside its outer ring, the reach's bits and 1 (see Nearest).
    private Vector128<int> _soloInner;
    private Vector128<int> _soloSpan;

    // What the direct lookup along each axis direction needs, read by a key made of the direction's bits.
    private AxisLookups _axisLookups;

    private int[] _movingNear = Array.Empty<int>();

    // Whether the grid's cell boundaries are exact in floats, as the direct lookup needs (see Resize).
    private bool _soloGrid;

    // The layers a cast's mask must not hold for the direct lookup: the linear list's, or all of
    // them while colliders wait to be filed (a cast of no layer hits nothing either way).
    private int _soloBlocked;
    private bool _soloOff;

    private const int SoloMany = ushort.MaxValue;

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

    private int _stamp;
    private int _step;

    private ref int _originX => ref _geometry.OriginX;

    private ref int _originY => ref _geometry.OriginY;

    private ref int _width => ref _geometry.Width;

    private ref int _height => ref _geometry.Height;

    internal ColliderGrid(float cellSize = 1f, float cellOffset = 0.5f)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize));
        }
        CellSize = cellSize;
        CellOffset = cellOffset;
        for (int key = 0; key < 16; key++)
        {
            // Keyed by the zero components and the sign bits (see SoloAxisCast): along x when y
            // is zero, heading by x's sign; along y by y's (the key's others are never used).
            int signs = key & 3;
            _axisLookups[key] = AxisLookup.Of(key >> 2 == 1 ? ((signs & 2) != 0 ? 3 : 1) : ((signs & 1) != 0 ? 2 : 0));
        }
        _invCellSize = 1f / cellSize;
    }

    private readonly float _invCellSize;

    internal float CellSize { get; }

    internal float CellOffset { get; }

    internal int Width => _width;

    /// <summary>The grid's lowest cell, column and row.</summary>
    internal (int X, int Y) Origin => (_originX, _originY);

    internal int Height => _height;

    internal int LinearCount => _linearCount;

    /// <summary>Colliders in the baked part.</summary>
    internal int BakedCount => _bakedCount;

    /// <summary>Colliders in the moving part.</summary>
    internal int MovingCount => _movingCount;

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
            // Every slot may come free at once: switching colliders off never grows the free list.
            _freeSlots.EnsureCapacity(_slotCount);
        }
        _slots[id] = new Slot { Collider = collider, Serial = collider.PhysicsSerial, Place = Placement.None, ListIndex = -1, Fresh = true };
        MarkDirty(id);
        return id;
    }

    internal void Remove(int id)
    {
        ref var s = ref _slots[id];
        Unplace(id, ref s);
        s = default;
        s.ListIndex = -1;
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
        _soloBlocked = -1;
    }

    /// <summary>Re-reads the bounds and layer of every collider changed since the last refresh and re-files it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Refresh()
    {
        if (_dirtyCount != 0)
        {
            RefreshDirty();
        }
    }

    private void RefreshDirty()
    {
        int read = _bakedCount == 0 && _dirtyCount >= BurstBake ? LayOutForBurst() : 0;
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
            var box = i < read ? _burstBounds[i] : BoundsOf(s.Collider);
            float minX = box.MinX;
            float maxX = box.MaxX;
            float minY = box.MinY;
            float maxY = box.MaxY;
            int layerBit = 1 << s.Collider.GameObject.Layer;
            if (!(float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minY) && float.IsFinite(maxY)))
            {
                // A NaN or infinite transform: keep the collider out of every query.
                Unplace(id, ref s);
                s.MinX = s.MinY = float.NaN;
                s.MaxX = s.MaxY = float.NaN;
                continue;
            }
            if (s.Place == Placement.Baked && s.MinX == minX && s.MinY == minY && s.MaxX == maxX && s.MaxY == maxY)
            {
                // Touched but not moved (a position set to where it already was): stays baked.
                if (s.LayerBit != layerBit)
                {
                    s.LayerBit = layerBit;
                    RewriteBaked(id, in s, layerBit);
                }
                continue;
            }
            s.LayerBit = layerBit;
            s.MinX = minX;
            s.MinY = minY;
            s.MaxX = maxX;
            s.MaxY = maxY;
            Place(id, ref s);
        }
        _dirtyCount = 0;
        _bakingBurst = false;
        CountLinearLayers();
        if (_freshSinceBake >= BurstBake)
        {
            Bake(fresh: true);
        }
    }

    private static Extent BoundsOf(Collider2D collider)
    {
        var b = collider.Bounds;
        return new Extent { MinX = b.Center.X - b.Extents.X, MinY = b.Center.Y - b.Extents.Y, MaxX = b.Center.X + b.Extents.X, MaxY = b.Center.Y + b.Extents.Y };
    }

    /// <summary>
    /// A burst of colliders into a grid with nothing baked (a level being built): reads their bounds
    /// into <see cref="_burstBounds"/> and works out the layout that growing the grid collider by
    /// collider would end with, then lays that out once, instead of re-filing everything at each of
    /// the 5 to 15 steps of growth. The filing that follows then finds every collider inside.
    /// Returns how many entries of the dirty list have their bounds read.
    /// </summary>
    private int LayOutForBurst()
    {
        if (_burstBounds.Length < _dirtyCount)
        {
            _burstBounds = new Extent[Math.Max(_dirtyCount, _burstBounds.Length * 2)];
        }
        int count = _dirtyCount;
        var g = _geometry;
        bool grows = false;
        // Colliders placed for the first time (each slot counted once: a slot freed and taken again
        // is listed twice); once they are enough for the burst's rebuild, they go straight to the baked part.
        int stamp = NextStamp();
        int firsts = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _slots[_dirty[i]];
            if (!s.Dirty || s.Collider == null)
            {
                continue;
            }
            var box = BoundsOf(s.Collider);
            _burstBounds[i] = box;
            if (!(float.IsFinite(box.MinX) && float.IsFinite(box.MaxX) && float.IsFinite(box.MinY) && float.IsFinite(box.MaxY)))
            {
                continue;
            }
            CellRange(box.MinX, box.MinY, box.MaxX, box.MaxY, out int x0, out int y0, out int x1, out int y1);
            if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > OversizeCells)
            {
                continue;
            }
            if (s.Fresh && s.Place == Placement.None && s.Stamp != stamp)
            {
                s.Stamp = stamp;
                firsts++;
            }
            if (Fits(in g, x0, y0, x1, y1))
            {
                continue;
            }
            if (!Enlarged(ref g, x0, y0, x1, y1))
            {
                // Too large for the grid: the filing grows it step by step and puts this one on the linear list, as ever.
                return i + 1;
            }
            grows = true;
        }
        // Linear entries that fit now are filed after the burst, and growing for one of them must
        // still be allowed: only when there is none do the first ones skip the moving part.
        bool linearStay = true;
        for (int i = 0; i < _linearCount && linearStay; i++)
        {
            ref var s = ref _slots[_linear[i]];
            CellRange(s.MinX, s.MinY, s.MaxX, s.MaxY, out int x0, out int y0, out int x1, out int y1);
            linearStay = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > OversizeCells;
        }
        _bakingBurst = linearStay && _freshSinceBake + firsts >= BurstBake;
        if (grows)
        {
            // This may list linear entries again, after the ones read here. A grid holding nothing
            // and sure to be rebuilt at the end of the burst needs no rebuild now.
            Resize(g, blank: _bakingBurst && _movingCount == 0 && _bakedCount == 0);
        }
        return count;
    }

    /// <summary>Once per physics step: bakes the colliders that have stopped moving, and clears out dead entries.</summary>
    internal void Settle()
    {
        _step++;
        bool manyDead = _deadEntries > 64 && _deadEntries > _bakedCount / 4;
        if (_movingCount < QuietBake && !manyDead)
        {
            return;
        }
        int quiet = 0;
        for (int i = 0; i < _movingCount; i++)
        {
            if (IsQuiet(in _slots[_moving[i]]))
            {
                quiet++;
            }
        }
        if (quiet >= QuietBake || manyDead)
        {
            Bake(fresh: false);
        }
    }

    private bool IsQuiet(in Slot s) => _step - s.Moved >= QuietSteps;

    private void Place(int id, ref Slot s)
    {
        CellRange(s.MinX, s.MinY, s.MaxX, s.MaxY, out int x0, out int y0, out int x1, out int y1);
        long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        bool first = s.Fresh && s.Place == Placement.None;
        if (!first)
        {
            s.Fresh = false;
        }
        s.Moved = _step;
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
        // The grid grows while a level is being built and for colliders being created, not for one
        // that moved out of a built level (a falling object would have it grow, and reallocate, again
        // and again); that one is tested on the linear list until it comes back.
        if (!Fits(x0, y0, x1, y1) && !((first || _bakedCount == 0) && Grow(x0, y0, x1, y1)))
        {
            AddLinear(id, ref s);
            return;
        }
        s.X0 = x0;
        s.Y0 = y0;
        s.X1 = x1;
        s.Y1 = y1;
        if (first && _bakingBurst)
        {
            // Straight to the baked part, where the rebuild at the end of this burst would put it.
            s.Place = Placement.Baked;
            s.Fresh = false;
            s.ListIndex = -1;
            _bakedCount++;
            _freshSinceBake++;
            return;
        }
        s.Place = Placement.Grid;
        Link(id, x0, y0, x1, y1);
        AddMoving(id, ref s);
        if (first)
        {
            _freshSinceBake++;
        }
    }

    private void Unplace(int id, ref Slot s)
    {
        switch (s.Place)
        {
            case Placement.Grid:
                for (int y = s.Y0; y <= s.Y1; y++)
                {
                    for (int x = s.X0; x <= s.X1; x++)
                    {
                        Unlink(id, (y - _originY) * _width + (x - _originX));
                    }
                }
                RemoveFromList(_moving, ref _movingCount, ref s);
                break;
            case Placement.Linear:
                RemoveFromList(_linear, ref _linearCount, ref s);
                CountLinearLayers();
                break;
            case Placement.Baked:
                RewriteBaked(id, in s, 0);
                _bakedCount--;
                _deadEntries += (s.X1 - s.X0 + 1) * (s.Y1 - s.Y0 + 1);
                break;
        }
        s.Place = Placement.None;
    }

    private void RemoveFromList(int[] list, ref int count, ref Slot s)
    {
        int i = s.ListIndex;
        int last = list[--count];
        list[i] = last;
        _slots[last].ListIndex = i;
        s.ListIndex = -1;
    }

    private void AddLinear(int id, ref Slot s)
    {
        if (_linearCount == _linear.Length)
        {
            Array.Resize(ref _linear, _linear.Length * 2);
        }
        s.ListIndex = _linearCount;
        _linear[_linearCount++] = id;
        s.Place = Placement.Linear;
        _soloBlocked |= s.LayerBit;
    }

    /// <summary>The layers of the colliders on the linear list, read again after it or their layers changed: the lookup's blocked layers once nothing waits to be filed.</summary>
    private void CountLinearLayers()
    {
        int layers = 0;
        for (int i = 0; i < _linearCount; i++)
        {
            layers |= _slots[_linear[i]].LayerBit;
        }
        if (_dirtyCount == 0)
        {
            _soloBlocked = layers;
        }
    }

    private void AddMoving(int id, ref Slot s)
    {
        if (_movingCount == _moving.Length)
        {
            Array.Resize(ref _moving, _moving.Length * 2);
        }
        s.ListIndex = _movingCount;
        _moving[_movingCount++] = id;
    }

    /// <summary>Sets the layer bit of a baked collider's live entries; 0 turns them into dead entries.</summary>
    private void RewriteBaked(int id, in Slot s, int layerBit)
    {
        _soloBoxes[id + 1].LayerBit = layerBit;
        for (int y = s.Y0; y <= s.Y1; y++)
        {
            for (int x = s.X0; x <= s.X1; x++)
            {
                int cell = (y - _originY) * _width + (x - _originX);
                for (int k = _cells[cell].Start, end = _cells[cell + 1].Start; k < end; k++)
                {
                    ref var e = ref _entries[k];
                    if (e.Slot == id && e.LayerBit != 0)
                    {
                        e.LayerBit = layerBit;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds the baked part from the live baked colliders plus the moving ones that are still (and,
    /// with <paramref name="fresh"/>, those placed once and not moved since), and the moving lists
    /// from the rest.
    /// </summary>
    private void Bake(bool fresh)
    {
        int keep = 0;
        for (int i = 0; i < _movingCount; i++)
        {
            int id = _moving[i];
            ref var s = ref _slots[id];
            if ((fresh && s.Fresh) || IsQuiet(in s))
            {
                s.Place = Placement.Baked;
                s.ListIndex = -1;
                _bakedCount++;
            }
            else
            {
                s.ListIndex = keep;
                _moving[keep++] = id;
            }
            s.Fresh = false;
        }
        _movingCount = keep;
        _freshSinceBake = 0;
        Rebuild();
    }

    /// <summary>Every cell without a baked run or a moving list: as one fill, a cell being two ints.</summary>
    private void ClearCells() =>
        MemoryMarshal.Cast<Cell, long>(_cells.AsSpan()).Fill(BitConverter.IsLittleEndian ? unchecked((long)0xFFFF_FFFF_0000_0000) : 0x0000_0000_FFFF_FFFF);

    /// <summary>Files every grid collider again: the baked ones into fresh runs, the moving ones into fresh lists.</summary>
    private void Rebuild()
    {
        _deadEntries = 0;
        int cellCount = _width * _height;
        ClearCells();
        _nodeCount = 0;
        _freeNode = -1;
        Array.Clear(_movingNear);
        for (int i = 0; i < _movingCount; i++)
        {
            ref var s = ref _slots[_moving[i]];
            Link(_moving[i], s.X0, s.Y0, s.X1, s.Y1);
        }

        // Counting sort by cell: count, sum up to each cell's end, then fill each run from its end.
        for (int id = 0; id < _slotCount; id++)
        {
            ref var s = ref _slots[id];
            if (s.Place != Placement.Baked)
            {
                continue;
            }
            for (int y = s.Y0; y <= s.Y1; y++)
            {
                int row = (y - _originY) * _width - _originX;
                for (int x = s.X0; x <= s.X1; x++)
                {
                    _cells[row + x].Start++;
                }
            }
        }
        int total = 0;
        for (int c = 0; c <= cellCount; c++)
        {
            total += _cells[c].Start;
            _cells[c].Start = total;
        }
        if (_entries.Length < total)
        {
            _entries = new Entry[Math.Max(total, _entries.Length * 2)];
        }
        for (int id = 0; id < _slotCount; id++)
        {
            ref var s = ref _slots[id];
            if (s.Place != Placement.Baked)
            {
                continue;
            }
            var entry = new Entry { Collider = s.Collider!, Box = new Extent { MinX = s.MinX, MinY = s.MinY, MaxX = s.MaxX, MaxY = s.MaxY }, LayerBit = s.LayerBit, Slot = id };
            for (int y = s.Y0; y <= s.Y1; y++)
            {
                int row = (y - _originY) * _width - _originX;
                for (int x = s.X0; x <= s.X1; x++)
                {
                    _entries[--_cells[row + x].Start] = entry;
                }
            }
        }
        Array.Clear(_occupied);
        Array.Clear(_rowWords);
        int rowWords = _lines[3];
        int runs = 0;
        for (int y = 0, c = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++, c++)
            {
                bool baked = _cells[c].Start != _cells[c + 1].Start;
                if (_cells[c].Head >= 0 || baked)
                {
                    SetOccupied(x, y, true);
                }
                ref var word = ref _rowWords[y * rowWords + (x >> 5)];
                if (baked)
                {
                    word.Baked |= 1u << (x & 31);
                    runs++;
                }
                if (_cells[c].Head >= 0)
                {
                    word.Moving |= 1u << (x & 31);
                }
            }
        }
        // Baked runs by rank: the k-th cell with a run (in row order) has its run at _runStarts[k].
        if (_runStarts.Length < runs + 1)
        {
            _runStarts = new int[Math.Max(runs + 1, _runStarts.Length * 2)];
        }
        int rank = 0;
        for (int i = 0; i < _rowWords.Length; i++)
        {
            _rowWords[i].Rank = rank;
            rank += BitOperations.PopCount(_rowWords[i].Baked);
        }
        int k = 0;
        for (int c = 0; c < cellCount; c++)
        {
            if (_cells[c].Start != _cells[c + 1].Start)
            {
                _runStarts[k++] = _cells[c].Start;
            }
        }
        _runStarts[k] = total;
        BuildSolo();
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

    /// <summary>Marks the cell (x, y counted from the grid's origin) as holding moving colliders or not.</summary>
    private void SetMoving(int x, int y, bool moving)
    {
        ref var word = ref _rowWords[y * _lines[3] + (x >> 5)];
        uint b = 1u << (x & 31);
        word.Moving = moving ? word.Moving | b : word.Moving & ~b;
    }

    private AxisScan NewScan(int axis)
    {
        int v = axis >> 1;
        int positive = axis & 1;
        int alongCount = v == 0 ? _width : _height;
        int alongOrigin = v == 0 ? _originX : _originY;
        var setup = AxisSetups[axis];
        return new AxisScan
        {
            WeightX = 1 - v,
            WeightY = v,
            Along = v,
            AlongLo = v == 0 ? _area.MinX : _area.MinY,
            AlongHi = v == 0 ? _area.MaxX : _area.MaxY,
            AcrossLo = v == 0 ? _area.MinY : _area.MinX,
            AcrossHi = v == 0 ? _area.MaxY : _area.MaxX,
            Sign = positive * 2 - 1,
            Step = positive * 2 - 1,
            AlongOrigin = alongOrigin,
            FixedOrigin = v == 0 ? _originY : _originX,
            LineStart = _lines[axis * 2],
            LineWords = _lines[axis * 2 + 1],
            Flip = (1 - positive) * (alongCount - 1),
            ReachBias = alongOrigin + 1 - positive,
            Near = setup.Near,
            Lo = setup.Lo,
            Hi = setup.Hi,
            Min = setup.Min,
            Max = setup.Max,
        };
    }

    /// <summary>Marks the cell (x, y counted from the grid's origin) occupied or empty in all four bit sets.</summary>
    private void SetOccupied(int x, int y, bool occupied)
    {
        int rx = _width - 1 - x;
        int ry = _height - 1 - y;
        Mark(_lines[0] + y * _lines[1], rx, occupied);
        Mark(_lines[2] + y * _lines[3], x, occupied);
        Mark(_lines[4] + x * _lines[5], ry, occupied);
        Mark(_lines[6] + x * _lines[7], y, occupied);
    }

    private void Mark(int line, int bit, bool occupied)
    {
        ref uint word = ref _occupied[line + (bit >> 5)];
        uint b = 1u << (bit & 31);
        word = occupied ? word | b : word & ~b;
    }

    /// <summary>
    /// Inside the grid and clear of its outermost ring: that ring stays empty, so a ray entering from
    /// outside may round its entry point into a neighbouring cell without missing anything.
    /// </summary>
    private bool Fits(int x0, int y0, int x1, int y1) => Fits(in _geometry, x0, y0, x1, y1);

    private static bool Fits(in GridGeometry g, int x0, int y0, int x1, int y1) =>
        g.Width > 0 && x0 > g.OriginX && y0 > g.OriginY && x1 < g.OriginX + g.Width - 1 && y1 < g.OriginY + g.Height - 1;

    /// <summary>Enlarges the grid to take the range (with room to spare), re-filing everything; false when too large.</summary>
    private bool Grow(int x0, int y0, int x1, int y1)
    {
        var g = _geometry;
        if (!Enlarged(ref g, x0, y0, x1, y1))
        {
            return false;
        }
        Resize(g);
        return true;
    }

    /// <summary>The layout <see cref="Grow"/> gives for the range, worked out without laying it out; false when too large.</summary>
    private static bool Enlarged(ref GridGeometry g, int x0, int y0, int x1, int y1)
    {
        long nx0, ny0, nx1, ny1;
        if (g.Width == 0)
        {
            nx0 = x0 - GrowMargin;
            ny0 = y0 - GrowMargin;
            nx1 = (long)x1 + GrowMargin;
            ny1 = (long)y1 + GrowMargin;
        }
        else
        {
            // Levels are built tile by tile: grow by half the current size so that costs stay linear.
            long padX = Math.Max(GrowMargin, g.Width / 2);
            long padY = Math.Max(GrowMargin, g.Height / 2);
            long cx0 = g.OriginX, cy0 = g.OriginY, cx1 = (long)g.OriginX + g.Width - 1, cy1 = (long)g.OriginY + g.Height - 1;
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
        g = new GridGeometry { OriginX = (int)nx0, OriginY = (int)ny0, Width = (int)w, Height = (int)h };
        return true;
    }

    /// <summary>
    /// Lays the grid out anew, re-filing everything. With <paramref name="blank"/> (nothing filed yet
    /// and a rebuild sure to follow before any query) the cells are only cleared for the filing.
    /// </summary>
    private void Resize(GridGeometry g, bool blank = false)
    {
        _geometry = g;
        _cells = new Cell[_width * _height + 1];
        int rowWords = (_width + 31) >> 5;
        int columnWords = (_height + 31) >> 5;
        _lines[0] = 0;
        _lines[1] = rowWords;
        _lines[2] = _height * rowWords;
        _lines[3] = rowWords;
        _lines[4] = 2 * _height * rowWords;
        _lines[5] = columnWords;
        _lines[6] = 2 * _height * rowWords + _width * columnWords;
        _lines[7] = columnWords;
        _occupied = new uint[2 * _height * rowWords + 2 * _width * columnWords];
        // Every row the shared empty one until the next rebuild.
        _solo = new ushort[_width];
        _soloRows = new int[_height];
        _movingNear = new int[_width * _height];
        // The direct lookup relies on neighbouring cell boundaries lying exactly one unit apart.
        _soloGrid = CellSize == 1f && CellOffset == 0.5f && Math.Abs((long)_originX) < 1 << 22 && Math.Abs((long)_originX + _width) < 1 << 22
            && Math.Abs((long)_originY) < 1 << 22 && Math.Abs((long)_originY + _height) < 1 << 22;
        // The lookup's range test and steps follow the new layout at once, whether it is filled now or later.
        SetSoloReach();
        _rowWords = new RowWord[_height * rowWords];
        _area = new Extent
        {
            MinX = Boundary(_originX),
            MinY = Boundary(_originY),
            MaxX = Boundary(_originX + _width),
            MaxY = Boundary(_originY + _height),
        };
        for (int axis = 0; axis < 4; axis++)
        {
            _scans[axis] = NewScan(axis);
        }
        if (blank)
        {
            ClearCells();
            _nodeCount = 0;
            _freeNode = -1;
        }
        else
        {
            Rebuild();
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
                _nodeNext[n] = _cells[cell].Head;
                _cells[cell].Head = n;
                SetOccupied(x - _originX, y - _originY, true);
                SetMoving(x - _originX, y - _originY, true);
                CountMovingNear(cell, 1);
            }
        }
    }

    /// <summary>Counts a moving-list entry in (or out of) the 3x3 block of cells around its cell; the empty outer ring keeps them all inside.</summary>
    private void CountMovingNear(int cell, int change)
    {
        for (int row = cell - _width; row <= cell + _width; row += _width)
        {
            _movingNear[row - 1] += change;
            _movingNear[row] += change;
            _movingNear[row + 1] += change;
        }
    }

    private void Unlink(int id, int cell)
    {
        int prev = -1;
        for (int n = _cells[cell].Head; n >= 0; n = _nodeNext[n])
        {
            if (_nodeSlot[n] == id)
            {
                if (prev < 0)
                {
                    _cells[cell].Head = _nodeNext[n];
                }
                else
                {
                    _nodeNext[prev] = _nodeNext[n];
                }
                _nodeNext[n] = _freeNode;
                _freeNode = n;
                CountMovingNear(cell, -1);
                if (_cells[cell].Head < 0)
                {
                    SetMoving(cell % _width, cell / _width, false);
                    if (_cells[cell].Start == _cells[cell + 1].Start)
                    {
                        SetOccupied(cell % _width, cell / _width, false);
                    }
                }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    /// <summary><see cref="CellOf"/> for a coordinate within the grid's area, whose cell number cannot overflow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellWithin(float v)
    {
        int i = float.ConvertToIntegerNative<int>(MathF.Floor((v + CellOffset) * _invCellSize));
        // Both sides at once and without branches: which way the rounding went changes from call to
        // call, and at most one of the two can hold.
        return i - (Boundary(i) > v ? 1 : 0) + (Boundary(i + 1) <= v ? 1 : 0);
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
            if (Overlaps(s.MinX, s.MinY, s.MaxX, s.MaxY, minX, minY, maxX, maxY, closed) && (skip == null || !skip[id]))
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
                int cell = row + x;
                for (int k = _cells[cell].Start, end = _cells[cell + 1].Start; k < end; k++)
                {
                    ref var e = ref _entries[k];
                    if (e.LayerBit == 0)
                    {
                        continue;
                    }
                    ref var s = ref _slots[e.Slot];
                    if (s.Stamp == stamp)
                    {
                        continue;
                    }
                    s.Stamp = stamp;
                    if (Overlaps(e.MinX, e.MinY, e.MaxX, e.MaxY, minX, minY, maxX, maxY, closed) && (skip == null || !skip[e.Slot]))
                    {
                        results.Add(e.Slot);
                        if (results.Count >= until)
                        {
                            return;
                        }
                    }
                }
                for (int n = _cells[cell].Head; n >= 0; n = _nodeNext[n])
                {
                    int id = _nodeSlot[n];
                    ref var s = ref _slots[id];
                    if (s.Stamp == stamp)
                    {
                        continue;
                    }
                    s.Stamp = stamp;
                    if (Overlaps(s.MinX, s.MinY, s.MaxX, s.MaxY, minX, minY, maxX, maxY, closed) && (skip == null || !skip[id]))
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

    private static bool Overlaps(float sMinX, float sMinY, float sMaxX, float sMaxY, float minX, float minY, float maxX, float maxY, bool closed) => closed
        ? sMinX <= maxX && minX <= sMaxX && sMinY <= maxY && minY <= sMaxY
        : sMinX < maxX && minX < sMaxX && sMinY < maxY && minY < sMaxY;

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

    internal enum Placement : byte
    {
        None,
        Grid,
        Linear,
        Baked,
    }

    internal struct Slot
    {
        public Collider2D? Collider;
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
        public int LayerBit;
        public int Serial;
        public int Stamp;
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;
        public int ListIndex;
        public int Moved;
        public Placement Place;
        public bool Dirty;
        public bool Fresh;
    }

    private struct Cell
    {
        public int Start;
        public int Head;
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

    /// <summary>32 cells of a row: those with a baked run, those with moving colliders, and the baked runs before them.</summary>
    private struct RowWord
    {
        public uint Baked;
        public uint Moving;
        public int Rank;
    }

    /// <summary>One axis direction's view of the grid: which coordinate runs along it, the area and the line of occupied bits.</summary>
    private struct AxisScan
    {
        public float WeightX;
        public float WeightY;
        public int Along;
        public float AlongLo;
        public float AlongHi;
        public float AcrossLo;
        public float AcrossHi;
        public float Sign;
        public int Step;
        public int AlongOrigin;
        public int FixedOrigin;
        public int LineStart;
        public int LineWords;
        public int Flip;
        public int ReachBias;
        public int Near;
        public int Lo;
        public int Hi;
        public int Min;
        public int Max;
    }

    /// <summary>Per axis direction (left, right, down, up): the first word of its lines in the occupied bits, and words per line.</summary>
    [InlineArray(8)]
    private struct LineLayout
    {
        private int _element;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GridGeometry
    {
        public int OriginX;
        public int OriginY;
        public int Width;
        public int Height;
    }

    /// <summary>A box's bounds in this order, so that a bound can be picked by its index.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Extent
    {
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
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

    /// <summary>A baked collider's copy in one cell; a layer bit of 0 marks a dead entry.</summary>
    private struct Entry
    {
        public Collider2D Collider;
        public Extent Box;
        public int LayerBit;
        public int Slot;

        public readonly float MinX => Box.MinX;

        public readonly float MinY => Box.MinY;

        public readonly float MaxX => Box.MaxX;

        public readonly float MaxY => Box.MaxY;
    }
}
