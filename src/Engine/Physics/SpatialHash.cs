namespace Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (x, z) folded into a fixed table of buckets. A collider
/// (by its slot in the physics world) sits in every bucket whose cell its bounds touch; two
/// cells sharing a bucket only cost an extra bounds test, never a missed one.
/// </summary>
internal sealed class SpatialHash
{
    internal struct Bucket
    {
        public int[] Items;
        public int Count;
    }

    private Bucket[] _buckets;
    private int _mask;
    private int _entries;

    public SpatialHash(float cellSize)
    {
        CellSize = cellSize;
        _buckets = new Bucket[1024];
        _mask = _buckets.Length - 1;
    }

    public float CellSize { get; private set; }

    /// <summary>Cells ever filled; rays and sweeps are clipped to them.</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MaxZ { get; private set; } = int.MinValue;
    public bool HasContent => MinX <= MaxX;
    /// <summary>The lowest and highest point any collider in the table ever reached; rays are clipped to them too.</summary>
    public float MinY { get; private set; } = float.PositiveInfinity;
    public float MaxY { get; private set; } = float.NegativeInfinity;

    /// <summary>Widens the height range to a collider's bounds, which may move up or down without changing cells.</summary>
    public void NoteHeight(float minY, float maxY)
    {
        if (minY < MinY) MinY = minY;
        if (maxY > MaxY) MaxY = maxY;
    }

    public int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        // Far-away positions fold onto the last cell instead of overflowing.
        return c < -1e8f ? -100_000_000 : c > 1e8f ? 100_000_000 : (int)c;
    }

    public ref Bucket At(int x, int z) => ref _buckets[Hash(x, z) & _mask];

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    public void Insert(Collider c)
    {
        for (int z = c.CellZ0; z <= c.CellZ1; z++)
            for (int x = c.CellX0; x <= c.CellX1; x++)
            {
                ref var b = ref At(x, z);
                b.Items ??= new int[4];
                if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Count * 2);
                b.Items[b.Count++] = c.Slot;
                _entries++;
            }
        if (c.CellX0 < MinX) MinX = c.CellX0;
        if (c.CellZ0 < MinZ) MinZ = c.CellZ0;
        if (c.CellX1 > MaxX) MaxX = c.CellX1;
        if (c.CellZ1 > MaxZ) MaxZ = c.CellZ1;
    }

    public void Remove(Collider c)
    {
        for (int z = c.CellZ0; z <= c.CellZ1; z++)
            for (int x = c.CellX0; x <= c.CellX1; x++)
            {
                ref var b = ref At(x, z);
                var items = b.Items;
                for (int i = 0; i < b.Count; i++)
                {
                    if (items[i] != c.Slot) continue;
                    items[i] = items[--b.Count];
                    _entries--;
                    break;
                }
            }
    }

    /// <summary>Whether the table has grown crowded enough to double.</summary>
    public bool WantsGrow => _entries > _buckets.Length * 2;

    /// <summary>Empties the table, optionally larger and with a new cell size; the caller re-inserts.</summary>
    public void Reset(float cellSize, bool grow)
    {
        CellSize = cellSize;
        _buckets = new Bucket[grow ? _buckets.Length * 2 : _buckets.Length];
        _mask = _buckets.Length - 1;
        _entries = 0;
        MinX = MinZ = int.MaxValue;
        MaxX = MaxZ = int.MinValue;
        MinY = float.PositiveInfinity;
        MaxY = float.NegativeInfinity;
    }
}
