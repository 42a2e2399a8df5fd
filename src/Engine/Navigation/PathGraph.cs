using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// A walkability grid over the map, built from the colliders on the obstacle layers, with A*
/// path queries (octile heuristic weighted by 1.2, binary heap, eight neighbours, no corner
/// cutting, searched over jump points) smoothed by line-of-sight shortcuts.
/// </summary>
/// <remarks>
/// A cell is blocked when a non-trigger collider on <see cref="ObstacleMask"/> comes within
/// <see cref="CollisionRadius"/> of the cell's centre line between the ground and
/// <see cref="CollisionHeight"/> above it, when an enabled <see cref="NavObstacle"/> carves it,
/// or, with a <see cref="GroundMask"/>, when no ground lies beneath it.
/// <para>Path rule: the query is <see cref="PathStatus.Invalid"/> for non-finite input, an
/// unscanned graph, a start or end outside the grid, no walkable cell within
/// <see cref="MaxSnapDistance"/> of the start, or no cell reachable from the start within
/// <see cref="MaxSnapDistance"/> of the end. A start on a blocked cell (a builder inside the
/// building it just raised) leaves from the nearest walkable cell. The path is
/// <see cref="PathStatus.Complete"/> when the end's own cell is reachable, and ends exactly at the
/// end point; otherwise it is <see cref="PathStatus.Partial"/> and ends at the centre of the
/// reachable cell nearest to the end.</para>
/// <para>Region updates are applied at the next query or physics step, so the caller may name
/// an area first and switch the colliders in it after.</para>
/// </remarks>
public sealed class PathGraph
{
    /// <summary>Most cells a scan accepts; a larger grid is refused (it would take gigabytes).</summary>
    public const long MaxCells = 16L * 1024 * 1024;
    private const float GroundProbe = 500f;

    private readonly World _world;
    private readonly List<Bounds> _pending = new();
    private readonly List<Collider> _solids = new();
    private readonly List<int> _cells = new();
    private readonly List<int> _raw = new();
    private readonly List<Vector3> _points = new();
    private readonly NodeHeap _heap = new();

    private int _w, _d;
    private float _ns = 1f, _r, _h, _baseY;
    private Vector3 _origin;
    private int _mask, _groundMask;
    private byte[] _blocked = Array.Empty<byte>();
    private ushort[] _carve = Array.Empty<ushort>();
    private byte[] _open = Array.Empty<byte>();
    // The same cells as bits by row and by column, for the jump search's straight lines.
    private readonly OpenLines _lines = new();
    // Bit k: the step by Steps[k] from this cell is allowed (on the grid, onto a walkable cell,
    // and for a diagonal both cells beside it walkable).
    private byte[] _moves = Array.Empty<byte>();
    private readonly int[] _stepOffset = new int[8];
    private float[] _height = Array.Empty<float>();
    private int[] _area = Array.Empty<int>();
    private bool _areasDirty;
    private SearchNode[] _nodes = Array.Empty<SearchNode>();
    private int[] _queue = Array.Empty<int>();
    private int _search;

    internal PathGraph(World world) { _world = world; }

    /// <summary>Centre of the grid; its y is the ground height when there is no ground mask.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Cells along x.</summary>
    public int Width { get; set; } = 200;
    /// <summary>Cells along z.</summary>
    public int Depth { get; set; } = 200;
    /// <summary>Side of one cell in world units.</summary>
    public float NodeSize { get; set; } = 0.5f;
    /// <summary>Layers whose colliders block cells; none until the game says which.</summary>
    public int ObstacleMask { get; set; }
    /// <summary>Layers that count as ground; 0 means flat ground at <see cref="Center"/>.y everywhere.</summary>
    public int GroundMask { get; set; }
    /// <summary>Clearance kept from obstacles, in world units.</summary>
    public float CollisionRadius { get; set; } = 0.3f;
    /// <summary>Height above the ground in which obstacles count.</summary>
    public float CollisionHeight { get; set; } = 2f;
    /// <summary>How far a blocked start or end may be moved to the nearest usable cell.</summary>
    public float MaxSnapDistance { get; set; } = 8f;

    public bool IsScanned => _w > 0 && _d > 0;
    public int ScannedWidth => _w;
    public int ScannedDepth => _d;
    public float ScannedNodeSize => _ns;
    /// <summary>Moves on whenever walkability changes.</summary>
    public int Version { get; private set; }
    internal int ScanGeneration { get; private set; }

    /// <summary>Sets centre and cell counts so the grid covers <paramref name="area"/> (x, z) with the current node size.</summary>
    public void SetBounds(Bounds area)
    {
        if (!Mathf.IsFinite(area.center) || !Mathf.IsFinite(area.extents) || !(NodeSize > 0)) return;
        Center = area.center;
        Width = (int)MathF.Ceiling(MathF.Abs(area.size.X) / NodeSize);
        Depth = (int)MathF.Ceiling(MathF.Abs(area.size.Z) / NodeSize);
    }

    /// <summary>The world area the scanned grid covers.</summary>
    public Bounds GridBounds => new(_origin + new Vector3(_w * _ns, 0, _d * _ns) * 0.5f, new Vector3(_w * _ns, 0, _d * _ns));

    // ---------------------------------------------------------------- building

    /// <summary>Rebuilds the whole grid from the current settings and colliders.</summary>
    public void Scan()
    {
        _pending.Clear();
        ScanGeneration++;
        Version++;
        _areasDirty = true;
        long cells = (long)Width * Depth;
        if (Width <= 0 || Depth <= 0 || !(NodeSize > 0) || !float.IsFinite(NodeSize) || !Mathf.IsFinite(Center) || cells > MaxCells)
        {
            if (cells > MaxCells || !(NodeSize > 0) || !float.IsFinite(NodeSize))
                Log.Error($"PathGraph: cannot scan {Width} x {Depth} cells of size {NodeSize}");
            _w = _d = 0;
            return;
        }
        _w = Width; _d = Depth; _ns = NodeSize;
        for (int k = 0; k < 8; k++) _stepOffset[k] = StepZ[k] * _w + StepX[k];
        _baseY = Center.Y;
        _origin = Center - new Vector3(_w * _ns, 0, _d * _ns) * 0.5f;
        _r = float.IsFinite(CollisionRadius) ? MathF.Max(0, CollisionRadius) : 0;
        _h = float.IsFinite(CollisionHeight) ? MathF.Max(2 * _r, CollisionHeight) : 2 * _r;
        _mask = ObstacleMask;
        _groundMask = GroundMask;
        int n = (int)cells;
        if (_blocked.Length != n)
        {
            _blocked = new byte[n]; _carve = new ushort[n]; _open = new byte[n]; _moves = new byte[n]; _height = new float[n];
            _area = new int[n]; _nodes = new SearchNode[n]; _queue = new int[n];
            _search = 0;
        }
        else Array.Clear(_carve);
        if (_lines.Width != _w || _lines.Depth != _d) _lines.Reset(_w, _d);
        RebuildRect(0, 0, _w - 1, _d - 1);
        _world.Navigation.RecarveAll();
    }

    /// <summary>Recomputes the cells under <paramref name="area"/>, e.g. where a building appeared or went.</summary>
    public void UpdateRegion(Bounds area)
    {
        if (!Mathf.IsFinite(area.center) || !Mathf.IsFinite(area.extents)) return;
        _pending.Add(area);
    }

    internal void ClearPendingUpdates() => _pending.Clear();

    /// <summary>Applies the region updates asked for since the last query or physics step.</summary>
    public void FlushUpdates()
    {
        if (_pending.Count == 0) return;
        if (!IsScanned) { _pending.Clear(); return; }
        for (int i = 0; i < _pending.Count; i++)
        {
            var b = _pending[i];
            float grow = _r + _ns;
            int x0 = CellX(b.min.X - grow), x1 = CellX(b.max.X + grow);
            int z0 = CellZ(b.min.Z - grow), z1 = CellZ(b.max.Z + grow);
            x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(_w - 1, x1); z1 = Math.Min(_d - 1, z1);
            if (x0 <= x1 && z0 <= z1) RebuildRect(x0, z0, x1, z1);
        }
        _pending.Clear();
        Version++;
        _areasDirty = true;
    }

    private void RebuildRect(int x0, int z0, int x1, int z1)
    {
        var physics = _world.Physics;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _w + x;
                _blocked[i] = 0;
                _height[i] = _baseY;
                if (_groundMask != 0)
                {
                    var top = new Vector3(_origin.X + (x + 0.5f) * _ns, _baseY + GroundProbe, _origin.Z + (z + 0.5f) * _ns);
                    if (physics.Raycast(new Ray(top, -Vector3.UnitY), 2 * GroundProbe, _groundMask, out var hit)) _height[i] = hit.point.Y;
                    else _blocked[i] = 1;
                }
            }
        var min = new Vector3(_origin.X + x0 * _ns - _r, float.MinValue, _origin.Z + z0 * _ns - _r);
        var max = new Vector3(_origin.X + (x1 + 1) * _ns + _r, float.MaxValue, _origin.Z + (z1 + 1) * _ns + _r);
        _solids.Clear();
        physics.CollectSolids(min, max, _mask, _solids);
        foreach (var c in _solids)
        {
            _cells.Clear();
            CoveredCells(c.Shape, x0, z0, x1, z1, _cells);
            foreach (int i in _cells) _blocked[i] = 1;
        }
        _solids.Clear();
        _cells.Clear();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) RefreshOpen(z * _w + x);
        RefreshMoves(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
    }

    private void RefreshOpen(int i)
    {
        bool open = _blocked[i] == 0 && _carve[i] == 0;
        _open[i] = (byte)(open ? 1 : 0);
        _lines.Set(i % _w, i / _w, open);
    }

    private static readonly int[] StepX = { -1, 1, 0, 0, -1, 1, -1, 1 };
    private static readonly int[] StepZ = { 0, 0, -1, 1, -1, -1, 1, 1 };

    private void RefreshMoves(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(_w - 1, x1); z1 = Math.Min(_d - 1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int m = 0;
                if (_open[z * _w + x] != 0)
                {
                    bool l = Open(x - 1, z), r = Open(x + 1, z), d = Open(x, z - 1), u = Open(x, z + 1);
                    if (l) m |= 1;
                    if (r) m |= 2;
                    if (d) m |= 4;
                    if (u) m |= 8;
                    if (l && d && Open(x - 1, z - 1)) m |= 16;
                    if (r && d && Open(x + 1, z - 1)) m |= 32;
                    if (l && u && Open(x - 1, z + 1)) m |= 64;
                    if (r && u && Open(x + 1, z + 1)) m |= 128;
                }
                _moves[z * _w + x] = (byte)m;
            }
    }

    private void RefreshMovesAround(List<int> cells)
    {
        foreach (int i in cells)
        {
            int x = i % _w, z = i / _w;
            RefreshMoves(x - 1, z - 1, x + 1, z + 1);
        }
    }

    /// <summary>Cells of the rectangle whose centre line the shape comes within the clearance of.</summary>
    private void CoveredCells(in WorldShape s, int x0, int z0, int x1, int z1, List<int> into)
    {
        if (!s.IsFinite) return;
        int cx0 = Math.Max(x0, CellX(s.Min.X - _r)), cx1 = Math.Min(x1, CellX(s.Max.X + _r));
        int cz0 = Math.Max(z0, CellZ(s.Min.Z - _r)), cz1 = Math.Min(z1, CellZ(s.Max.Z + _r));
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++)
            {
                int i = z * _w + x;
                float y = _height[i];
                if (s.Min.Y > y + _h || s.Max.Y < y) continue;
                float px = _origin.X + (x + 0.5f) * _ns, pz = _origin.Z + (z + 0.5f) * _ns;
                var probe = WorldShape.Capsule(new Vector3(px, y + _r, pz), new Vector3(px, y + _h - _r, pz), _r);
                if (ShapeMath.Overlaps(probe, s)) into.Add(i);
            }
    }

    internal void Carve(NavObstacle o)
    {
        Uncarve(o);
        var c = o.collider;
        if (!IsScanned || c == null || !c.IsAlive) return;
        c.ComputeShape(out var s);
        CoveredCells(s, 0, 0, _w - 1, _d - 1, o.CarvedCells);
        foreach (int i in o.CarvedCells)
        {
            if (_carve[i] < ushort.MaxValue) _carve[i]++;
            RefreshOpen(i);
        }
        RefreshMovesAround(o.CarvedCells);
        o.CarvedGeneration = ScanGeneration;
        if (o.CarvedCells.Count > 0) { Version++; _areasDirty = true; }
    }

    internal void Uncarve(NavObstacle o)
    {
        if (o.CarvedGeneration == ScanGeneration && IsScanned)
        {
            foreach (int i in o.CarvedCells)
            {
                if (_carve[i] > 0) _carve[i]--;
                RefreshOpen(i);
            }
            RefreshMovesAround(o.CarvedCells);
            if (o.CarvedCells.Count > 0) { Version++; _areasDirty = true; }
        }
        o.CarvedCells.Clear();
        o.CarvedGeneration = -1;
    }

    // ---------------------------------------------------------------- cells

    private int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - _origin.X) / _ns), -1e9f, 1e9f);
    private int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - _origin.Z) / _ns), -1e9f, 1e9f);

    private bool TryCell(Vector3 p, out int index)
    {
        index = -1;
        if (!IsScanned || !Mathf.IsFinite(p)) return false;
        int x = CellX(p.X), z = CellZ(p.Z);
        if (x < 0 || z < 0 || x >= _w || z >= _d) return false;
        index = z * _w + x;
        return true;
    }

    private Vector3 CellCenter(int i)
    {
        int x = i % _w, z = i / _w;
        return new Vector3(_origin.X + (x + 0.5f) * _ns, _height[i], _origin.Z + (z + 0.5f) * _ns);
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < _w && z < _d && _open[z * _w + x] != 0;

    /// <summary>Whether the point lies on a walkable cell of the grid.</summary>
    public bool IsWalkable(Vector3 position)
    {
        FlushUpdates();
        return TryCell(position, out int i) && _open[i] != 0;
    }

    /// <summary>Walkability as last built, without applying pending updates; agents test their steps with it.</summary>
    internal bool OpenAt(Vector3 position) => TryCell(position, out int i) && _open[i] != 0;

    /// <summary>Whether the point lies over the grid at all.</summary>
    public bool IsOnGrid(Vector3 position) => TryCell(position, out _);

    /// <summary>
    /// The nearest walkable place within <paramref name="maxDistance"/>: the point itself (at the
    /// ground height) on a walkable cell, else the nearest walkable cell's centre.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 result)
    {
        FlushUpdates();
        result = Mathf.NoPoint;
        if (!TryCell(position, out int i) || !(maxDistance >= 0)) return false;
        if (_open[i] != 0) { result = new Vector3(position.X, _height[i], position.Z); return true; }
        int n = Nearest(position, i, -1, maxDistance);
        if (n < 0) return false;
        result = CellCenter(n);
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (planar distance to its centre) within
    /// maxDistance, optionally only in one connected area.
    /// </summary>
    private int Nearest(Vector3 p, int from, int area, float maxDistance)
    {
        int fx = from % _w, fz = from / _w;
        int rings = (int)MathF.Min(MathF.Ceiling(MathF.Min(maxDistance, 1e7f) / _ns) + 1, Math.Max(_w, _d));
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int ring = 0; ring <= rings; ring++)
        {
            float nearestInRing = (ring - 1) * _ns;
            if (ring > 1 && (best >= 0 ? nearestInRing * nearestInRing > bestD : nearestInRing > maxDistance)) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = fx + dx, z = fz + dz;
                    if (x >= 0 && z >= 0 && x < _w && z < _d)
                    {
                        int i = z * _w + x;
                        if (_open[i] != 0 && (area < 0 || _area[i] == area))
                        {
                            float cx = _origin.X + (x + 0.5f) * _ns - p.X, cz = _origin.Z + (z + 0.5f) * _ns - p.Z;
                            float d = cx * cx + cz * cz;
                            if (d <= bestD) { bestD = d; best = i; }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    private void EnsureAreas()
    {
        if (!_areasDirty) return;
        _areasDirty = false;
        Array.Clear(_area);
        var queue = _queue;
        int next = 0;
        for (int s = 0; s < _area.Length; s++)
        {
            if (_open[s] == 0 || _area[s] != 0) continue;
            int id = ++next, head = 0, tail = 0;
            _area[s] = id;
            queue[tail++] = s;
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % _w, z = i / _w;
                if (x > 0) Visit(i - 1);
                if (x < _w - 1) Visit(i + 1);
                if (z > 0) Visit(i - _w);
                if (z < _d - 1) Visit(i + _w);
            }

            void Visit(int j)
            {
                if (_open[j] == 0 || _area[j] != 0) return;
                _area[j] = id;
                queue[tail++] = j;
            }
        }
    }

    // ---------------------------------------------------------------- queries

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

    /// <summary>Greedy string pulling: from each corner, go on to the farthest point still in sight.</summary>
    private void Smooth(List<Vector3> points, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(points[0]);
        int last = points.Count - 1, anchor = 0;
        while (anchor < last)
        {
            int next = anchor + 1;
            if (next < last)
            {
                if (InSight(points[anchor], points[last])) next = last;
                else
                    for (int j = anchor + 2; j < last && InSight(points[anchor], points[j]); j++) next = j;
            }
            corners.Add(points[next]);
            anchor = next;
        }
    }

    /// <summary>Whether every cell the segment crosses is walkable; a corner is passed only between two walkable sides.</summary>
    private bool InSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - _origin.X) / _ns, az = (a.Z - _origin.Z) / _ns;
        float bx = (b.X - _origin.X) / _ns, bz = (b.Z - _origin.Z) / _ns;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Open(x, z) || !Open(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tx = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : ((x + (sx > 0 ? 1 : 0)) - ax) / dx;
        float tz = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : ((z + (sz > 0 ? 1 : 0)) - az) / dz;
        float stepX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float stepZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz; tx += stepX; tz += stepZ;
            }
            else if (tx < tz) { x += sx; tx += stepX; }
            else { z += sz; tz += stepZ; }
            if (!Open(x, z)) return false;
        }
        return x == ex && z == ez;
    }
}
