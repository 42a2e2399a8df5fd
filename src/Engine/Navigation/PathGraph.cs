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
public sealed partial class PathGraph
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
}
