using System.Numerics;

namespace Engine.Navigation;

// Path queries: A* over jump points, or cell by cell for short ones.
public sealed partial class PathGraph
{
    /// <summary>Finds a path from start to end into <paramref name="path"/>; false when it is invalid.</summary>
    public bool FindPath(Vector3 start, Vector3 end, NavPath path)
    {
        FlushUpdates();
        path.Clear();
        if (!TryCell(start, out int startCell) || !TryCell(end, out int endCell)) return false;
        EnsureAreas();

        int s = startCell;
        bool snapped = false;
        if (_open[s] == 0)
        {
            s = Nearest(start, startCell, -1, MaxSnapDistance);
            if (s < 0) return false;
            snapped = true;
        }
        int area = _area[s];
        int target;
        bool complete;
        if (_open[endCell] != 0 && _area[endCell] == area) { target = endCell; complete = true; }
        else
        {
            target = Nearest(end, endCell, area, MaxSnapDistance);
            if (target < 0) return false;
            complete = false;
        }
        if (!Search(s, target)) return false;

        _points.Clear();
        _points.Add(start);
        for (int k = 0; k < _raw.Count - 1; k++)
        {
            if (k == 0 && !snapped) continue;
            _points.Add(CellCenter(_raw[k]));
        }
        _points.Add(complete ? end : CellCenter(target));
        Smooth(_points, path.CornerList);
        path.status = complete ? PathStatus.Complete : PathStatus.Partial;
        return true;
    }

    /// <summary>
    /// A* between two cells of one area over jump points: a search goes on along straight and
    /// diagonal lines without stopping until a wall ends beside it (where another way opens) or
    /// the goal lies on it, so open ground costs a few scans instead of thousands of cells in the
    /// heap. Moves, costs, the rule against cutting corners and the weighted estimate are those of
    /// a cell-by-cell search; the cells from start to goal land in _raw.
    /// </summary>
    private bool Search(int start, int goal)
    {
        int w = _w;
        int sx = start % w, sz = start / w, gx = goal % w, gz = goal / w;
        if (Octile(gx - sx, gz - sz) < ShortQuery) return SearchCells(start, goal);
        // Lines are scanned only within a window around both ends, so open ground far away costs
        // nothing; a way that must leave the window is searched again over the whole grid.
        _wx0 = Math.Max(0, Math.Min(sx, gx) - WindowMargin); _wx1 = Math.Min(_w - 1, Math.Max(sx, gx) + WindowMargin);
        _wz0 = Math.Max(0, Math.Min(sz, gz) - WindowMargin); _wz1 = Math.Min(_d - 1, Math.Max(sz, gz) + WindowMargin);
        if (SearchJumps(start, goal)) return true;
        if (_wx0 == 0 && _wz0 == 0 && _wx1 == _w - 1 && _wz1 == _d - 1) return false;
        _wx0 = 0; _wz0 = 0; _wx1 = _w - 1; _wz1 = _d - 1;
        return SearchJumps(start, goal);
    }

    // Queries shorter than this many cells search cell by cell; jump searches keep this many
    // cells around the ends.
    private const float ShortQuery = 24f;
    private const int WindowMargin = 32;
    private int _wx0, _wz0, _wx1, _wz1;

    private bool InWindow(int x, int z) => x >= _wx0 && x <= _wx1 && z >= _wz0 && z <= _wz1;
    private bool OpenInWindow(int x, int z) => InWindow(x, z) && _open[z * _w + x] != 0;

    private bool SearchJumps(int start, int goal)
    {
        int seenMark = BeginSearch(start, goal), closedMark = seenMark + 1, w = _w;
        int gx = goal % w, gz = goal / w;
        var nodes = _nodes;
        bool found = false;
        Span<int> dirs = stackalloc int[16];
        while (_heap.Count > 0)
        {
            int n = _heap.Pop();
            nodes[n].Mark = closedMark;
            if (n == goal) { found = true; break; }
            int z = n / w, x = n - z * w;
            int count = Directions(n, x, z, dirs);
            float gn = nodes[n].G;
            for (int d = 0; d < count; d += 2)
            {
                int dx = dirs[d], dz = dirs[d + 1];
                int m = dx != 0 && dz != 0 ? JumpDiagonal(x, z, dx, dz, goal) : JumpStraight(x, z, dx, dz, goal);
                if (m < 0) continue;
                int mz = m / w, mx = m - mz * w;
                Relax(n, m, gn + Octile(mx - x, mz - z), Octile(mx - gx, mz - gz), seenMark);
            }
        }
        if (!found) return false;
        // Jump points back to the start, with the cells of each line between them.
        for (int c = goal; c != -1; c = nodes[c].Parent)
        {
            _raw.Add(c);
            int p = nodes[c].Parent;
            if (p < 0) break;
            int cz = c / w, cx = c - cz * w, pz = p / w, px = p - pz * w;
            int sx = Math.Sign(px - cx), sz = Math.Sign(pz - cz);
            for (int ix = cx + sx, iz = cz + sz; ix != px || iz != pz; ix += sx, iz += sz) _raw.Add(iz * w + ix);
        }
        _raw.Reverse();
        return true;
    }

    /// <summary>
    /// The directions worth searching from a jump point, as (dx, dz) pairs: every allowed move
    /// from the start; on from a diagonal, the diagonal and its two sides; on from a straight
    /// line, the line and, where a wall beside the way just ended, the side that opened and the
    /// diagonal into it.
    /// </summary>
    private int Directions(int n, int x, int z, Span<int> dirs)
    {
        int count = 0;
        int parent = _nodes[n].Parent;
        if (parent < 0)
        {
            int mask = _moves[n];
            for (int k = 0; k < 8; k++)
                if ((mask & (1 << k)) != 0 && InWindow(x + StepX[k], z + StepZ[k])) { dirs[count++] = StepX[k]; dirs[count++] = StepZ[k]; }
            return count;
        }
        int ppz = parent / _w, ppx = parent - ppz * _w;
        int dx = Math.Sign(x - ppx), dz = Math.Sign(z - ppz);
        if (dx != 0 && dz != 0)
        {
            dirs[count++] = dx; dirs[count++] = 0;
            dirs[count++] = 0; dirs[count++] = dz;
            dirs[count++] = dx; dirs[count++] = dz;
            return count;
        }
        if (dx != 0)
        {
            dirs[count++] = dx; dirs[count++] = 0;
            for (int side = -1; side <= 1; side += 2)
                if (OpenInWindow(x, z + side) && !OpenInWindow(x - dx, z + side))
                {
                    dirs[count++] = 0; dirs[count++] = side;
                    dirs[count++] = dx; dirs[count++] = side;
                }
            return count;
        }
        dirs[count++] = 0; dirs[count++] = dz;
        for (int side = -1; side <= 1; side += 2)
            if (OpenInWindow(x + side, z) && !OpenInWindow(x + side, z - dz))
            {
                dirs[count++] = side; dirs[count++] = 0;
                dirs[count++] = side; dirs[count++] = dz;
            }
        return count;
    }

    /// <summary>
    /// The next jump point along a straight line, or -1 where a wall or the window's edge ends it
    /// first. Cells outside the window count as walls, so a line along the window's edge has no
    /// side beyond it.
    /// </summary>
    private int JumpStraight(int x, int z, int dx, int dz, int goal)
    {
        int w = _w;
        int gz = goal / w, gx = goal - gz * w;
        if (dx != 0)
        {
            int c = _lines.ScanRow(z, x, dx, dx > 0 ? _wx1 : _wx0, above: z + 1 <= _wz1, below: z - 1 >= _wz0, gz == z ? gx : -1);
            return c < 0 ? -1 : z * w + c;
        }
        int r = _lines.ScanColumn(x, z, dz, dz > 0 ? _wz1 : _wz0, right: x + 1 <= _wx1, left: x - 1 >= _wx0, gx == x ? gz : -1);
        return r < 0 ? -1 : r * w + x;
    }

    /// <summary>The next jump point along a diagonal: a cell from which a straight line finds one, or the goal.</summary>
    private int JumpDiagonal(int x, int z, int dx, int dz, int goal)
    {
        // The move bit of the diagonal holds the rule against cutting corners.
        int bit = 1 << (dz < 0 ? (dx < 0 ? 4 : 5) : (dx < 0 ? 6 : 7));
        int w = _w;
        int i = z * w + x, step = dz * w + dx;
        while (true)
        {
            if ((_moves[i] & bit) == 0 || !InWindow(x + dx, z + dz)) return -1;
            x += dx; z += dz; i += step;
            if (i == goal) return i;
            if (JumpStraight(x, z, dx, 0, goal) >= 0 || JumpStraight(x, z, 0, dz, goal) >= 0) return i;
        }
    }

    /// <summary>Plain A* cell by cell: for short queries, where scanning lines costs more than it saves.</summary>
    private bool SearchCells(int start, int goal)
    {
        int seenMark = BeginSearch(start, goal), closedMark = seenMark + 1, w = _w;
        int gx = goal % w, gz = goal / w;
        var moves = _moves; var nodes = _nodes;
        var offsets = _stepOffset;
        bool found = false;
        while (_heap.Count > 0)
        {
            int n = _heap.Pop();
            nodes[n].Mark = closedMark;
            if (n == goal) { found = true; break; }
            int z = n / w, x = n - z * w;
            float gn = nodes[n].G;
            int mask = moves[n];
            for (int k = 0; mask != 0; k++, mask >>= 1)
            {
                if ((mask & 1) == 0) continue;
                int m = n + offsets[k];
                Relax(n, m, gn + (k < 4 ? 1f : 1.41421356f), Octile(x + StepX[k] - gx, z + StepZ[k] - gz), seenMark);
            }
        }
        if (!found) return false;
        for (int c = goal; c != -1; c = nodes[c].Parent) _raw.Add(c);
        _raw.Reverse();
        return true;
    }

    /// <summary>Starts a search: new marks, an empty heap holding the start; returns the mark of cells seen.</summary>
    private int BeginSearch(int start, int goal)
    {
        _raw.Clear();
        if (++_search >= int.MaxValue / 2)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Mark = 0;
            _search = 1;
        }
        int seenMark = 2 * _search, w = _w;
        _heap.Reset(_nodes);
        ref var s = ref _nodes[start];
        s.G = 0; s.Parent = -1; s.Mark = seenMark;
        _heap.Push(start, Octile(start % w - goal % w, start / w - goal / w));
        return seenMark;
    }

    /// <summary>Reaching cell m from n at the given cost: kept when it is the cheapest way found so far.</summary>
    private void Relax(int n, int m, float cost, float estimate, int seenMark)
    {
        ref var node = ref _nodes[m];
        if (node.Mark == seenMark + 1) return;
        bool open = node.Mark == seenMark;
        if (open && node.G <= cost) return;
        node.Mark = seenMark;
        node.G = cost;
        node.Parent = n;
        // The estimate is weighted: a path may come out at most 20 % longer than the
        // shortest (about 1.5 % on a cluttered map, after smoothing), for half the expansions.
        float key = cost + estimate * HeuristicWeight;
        if (open) _heap.Decrease(m, key);
        else _heap.Push(m, key);
    }

    private const float HeuristicWeight = 1.2f;

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx); dz = Math.Abs(dz);
        return dx + dz + (1.41421356f - 2f) * Math.Min(dx, dz);
    }
}
