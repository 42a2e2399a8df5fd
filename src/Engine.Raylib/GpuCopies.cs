namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine data (meshes, pictures): made on first use, refreshed when the data's
/// version moves on, and freed when nothing used them for a while, since data built at run time
/// comes and goes.
/// </summary>
internal sealed class GpuCopies<TKey, TGpu> : IDisposable where TKey : class
{
    public const int UnusedFramesBeforeRelease = 300;
    private const int SweepEveryFrames = 60;

    public delegate bool Upload(TKey key, out TGpu gpu);
    /// <summary>Brings a copy up to date; false when the data can no longer be drawn (the copy is then gone).</summary>
    public delegate bool Refresh(TKey key, ref TGpu gpu);

    private sealed class Entry
    {
        public TGpu Gpu = default!;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<TKey, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Func<TKey, int> _versionOf;
    private readonly Upload _upload;
    private readonly Refresh _refresh;
    private readonly Action<TGpu> _free;
    private int _frame;

    public GpuCopies(Func<TKey, int> versionOf, Upload upload, Refresh refresh, Action<TGpu> free)
    {
        _versionOf = versionOf;
        _upload = upload;
        _refresh = refresh;
        _free = free;
    }

    public int Count => _entries.Count;

    /// <summary>The current copy, or false for data with nothing to draw.</summary>
    public bool TryGet(TKey key, out TGpu gpu)
    {
        int version = _versionOf(key);
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version != version)
            {
                if (!_refresh(key, ref e.Gpu)) { _entries.Remove(key); gpu = default!; return false; }
                e.Version = version;
            }
            gpu = e.Gpu;
            return true;
        }
        if (!_upload(key, out gpu)) return false;
        _entries[key] = new Entry { Gpu = gpu, Version = version, LastUsedFrame = _frame };
        return true;
    }

    /// <summary>Once a frame: frees the copies nothing used for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        List<TKey>? stale = null;
        foreach (var (key, e) in _entries)
            if (_frame - e.LastUsedFrame > UnusedFramesBeforeRelease) (stale ??= new()).Add(key);
        if (stale == null) return;
        foreach (var key in stale)
        {
            _free(_entries[key].Gpu);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) _free(e.Gpu);
        _entries.Clear();
    }
}
