using Raylib_cs;

namespace Engine.Raylib.Drawing;

/// <summary>
/// GPU buffers that carry the instances of a pass. Each pass writes the next buffer of a small
/// ring, so a write never waits for the driver to finish drawing from the one before; a buffer
/// grows (doubling) when a pass brings more instances than it holds.
/// </summary>
internal sealed unsafe class InstanceBuffers : IDisposable
{
    // Shadow pass, main camera and the minimap make three passes a frame; two frames' worth keeps writes clear of draws in flight.
    private const int RingSize = 6;
    private const int FirstCapacity = 1024;

    private readonly uint[] _ids = new uint[RingSize];
    private readonly int[] _capacity = new int[RingSize];
    private int _next;

    /// <summary>Uploads <paramref name="instances"/> and returns the buffer that holds them, 0 for none.</summary>
    public uint Upload(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length == 0) return 0;
        int slot = _next;
        _next = (_next + 1) % RingSize;
        int bytes = instances.Length * InstanceData.Stride;
        fixed (InstanceData* data = instances)
        {
            if (_ids[slot] == 0 || _capacity[slot] < instances.Length)
            {
                if (_ids[slot] != 0) Rlgl.UnloadVertexBuffer(_ids[slot]);
                int capacity = Math.Max(FirstCapacity, _capacity[slot]);
                while (capacity < instances.Length) capacity *= 2;
                _ids[slot] = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Stride, true);
                _capacity[slot] = capacity;
            }
            Rlgl.UpdateVertexBuffer(_ids[slot], data, bytes, 0);
        }
        return _ids[slot];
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
