using System.Collections.Concurrent;

namespace Protocol.Buffers;

/// <summary>
/// Keeps spent packet buffers for reuse, so a steady stream of packets allocates no new ones.
/// Safe to use from several threads (the server reads on many at once).
/// </summary>
public sealed class PacketBufferPool
{
    /// <summary>Buffers that grew past this are dropped on return rather than kept.</summary>
    public const int MaxKeptCapacity = 64 * 1024;

    private readonly ConcurrentBag<PacketBuffer> _free = new();
    private readonly int _maxKept;
    private int _kept;
    private long _created;

    public PacketBufferPool(int maxKept = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxKept);
        _maxKept = maxKept;
    }

    /// <summary>The pool that <see cref="PacketBuffer.Rent"/> uses.</summary>
    public static PacketBufferPool Shared { get; } = new();

    /// <summary>Buffers waiting in the pool.</summary>
    public int Available => Volatile.Read(ref _kept);

    /// <summary>Buffers this pool has ever made.</summary>
    public long Created => Interlocked.Read(ref _created);

    public PacketBuffer Rent()
    {
        if (_free.TryTake(out var buffer))
        {
            Interlocked.Decrement(ref _kept);
            buffer.inPool = false;
            return buffer;
        }
        Interlocked.Increment(ref _created);
        return new PacketBuffer(this);
    }

    internal void Return(PacketBuffer buffer)
    {
        lock (buffer)
        {
            if (buffer.inPool) return;
            buffer.inPool = true;
        }
        buffer.Clear();
        if (buffer.Capacity > MaxKeptCapacity) return;
        if (Interlocked.Increment(ref _kept) > _maxKept)
        {
            Interlocked.Decrement(ref _kept);
            return;
        }
        _free.Add(buffer);
    }
}
