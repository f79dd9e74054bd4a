using System.Numerics;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Platform.Physics;

// The baked part: colliders that stay put, copied (bounds and layer bit) into one contiguous
// array of per-cell runs, rebuilt in one pass when a burst of new colliders or enough still ones
// wait. A walk along a row reads neighbouring memory only, and a collider that starts to move
// leaves a dead entry (layer bit 0) behind instead of shifting the array.
internal sealed partial class ColliderGrid
{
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
