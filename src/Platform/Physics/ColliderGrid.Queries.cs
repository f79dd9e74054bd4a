using System.Numerics;

namespace MarblePeakRun.Platform.Physics;

// Box and point queries over the grid's three parts, each collider reported once (a stamp per
// query instead of a set), cell by cell over the range the box covers.
internal sealed partial class ColliderGrid
{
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
}
