namespace MarblePeakRun.Platform.Physics;

// The moving part: colliders that move sit in singly linked per-cell lists from a node pool, so
// that re-filing one each step is cheap, and every cell counts the moving entries in its 3x3 block
// so that the direct lookup can tell with one read that none is near. The cells holding moving
// colliders also carry a bit in the row words, which sends the short paths on to the full walks there.
internal sealed partial class ColliderGrid
{
    private void AddMoving(int id, ref Slot s)
    {
        if (_movingCount == _moving.Length)
        {
            Array.Resize(ref _moving, _moving.Length * 2);
        }
        s.ListIndex = _movingCount;
        _moving[_movingCount++] = id;
    }

    /// <summary>Marks the cell (x, y counted from the grid's origin) as holding moving colliders or not.</summary>
    private void SetMoving(int x, int y, bool moving)
    {
        ref var word = ref _rowWords[y * _lines[3] + (x >> 5)];
        uint b = 1u << (x & 31);
        word.Moving = moving ? word.Moving | b : word.Moving & ~b;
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
}
