using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Platform.Physics;

// The cell layout: where the grid lies (origin, size, area), how a coordinate maps to its
// half-open cell, and the occupied bits kept per row and per column in both reading directions,
// with what an axis cast needs of their lines. Growing the grid re-files everything, with room to
// spare so that it rarely happens. The bits are what make the short paths fast: one bit scan finds
// the next occupied cell along a line, without touching the cell array.
internal sealed partial class ColliderGrid
{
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

    private struct Cell
    {
        public int Start;
        public int Head;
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
}
