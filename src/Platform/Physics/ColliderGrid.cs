using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
///
/// This file holds the state every part shares and the filing of colliders into the parts; each
/// part has a file of its own: the cell layout (.Layout), the baked and moving cells (.Baked,
/// .Moving), box and point queries (.Queries), the direct lookup (.Lookup), the casts along an
/// axis (.AxisWalk) and off the axes (.AnyWalk), and the walk of every hit with what all casts
/// share (.Walk).
/// </summary>
internal sealed partial class ColliderGrid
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

    /// <summary>A box's bounds in this order, so that a bound can be picked by its index.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Extent
    {
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
    }
}
