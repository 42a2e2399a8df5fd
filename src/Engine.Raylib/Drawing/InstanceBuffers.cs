using Raylib_cs;

namespace Engine.Raylib.Drawing;

/// <summary>
/// GPU buffers that carry a frame's instances, every pass's batch in one buffer, written before
/// the frame's first draw. Each frame writes the next buffer of a small ring, so a write never
/// waits for the driver to finish drawing from the one before; a buffer grows (doubling) when a
/// frame brings more instances than it holds. Writing everything up front matters where the
/// driver runs its calls on a thread of its own: a large upload makes the caller wait until that
/// thread has caught up, so one made between two passes would wait for the first pass's drawing.
/// </summary>
internal sealed unsafe class InstanceBuffers : IDisposable
{
    // Two frames may be in flight at once; a third buffer keeps writes clear of both.
    private const int RingSize = 3;
    private const int FirstCapacity = 1024;

    private readonly uint[] _ids = new uint[RingSize];
    private readonly int[] _capacity = new int[RingSize];
    private int _next;

    /// <summary>The next buffer of the ring, holding at least <paramref name="instances"/>; 0 for none.</summary>
    public uint Reserve(int instances)
    {
        if (instances <= 0) return 0;
        int slot = _next;
        _next = (_next + 1) % RingSize;
        if (_ids[slot] == 0 || _capacity[slot] < instances)
        {
            if (_ids[slot] != 0) Rlgl.UnloadVertexBuffer(_ids[slot]);
            int capacity = Math.Max(FirstCapacity, _capacity[slot]);
            while (capacity < instances) capacity *= 2;
            _ids[slot] = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Stride, true);
            _capacity[slot] = capacity;
        }
        return _ids[slot];
    }

    /// <summary>Writes <paramref name="instances"/> into <paramref name="buffer"/> from instance <paramref name="at"/> on.</summary>
    public static void Write(uint buffer, int at, ReadOnlySpan<InstanceData> instances)
    {
        if (buffer == 0 || instances.Length == 0) return;
        fixed (InstanceData* data = instances)
            Rlgl.UpdateVertexBuffer(buffer, data, instances.Length * InstanceData.Stride, at * InstanceData.Stride);
    }

    public void Dispose()
    {
        for (int i = 0; i < RingSize; i++)
        {
            if (_ids[i] != 0) Rlgl.UnloadVertexBuffer(_ids[i]);
            _ids[i] = 0;
            _capacity[i] = 0;
        }
    }
}
