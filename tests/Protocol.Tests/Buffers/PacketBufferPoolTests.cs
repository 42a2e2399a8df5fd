/*
 * Checks the life of a pooled buffer: Rent hands one out, Dispose returns it emptied, and the next
 * Rent gives the same object again. Created and Available are the pool's counters, and the tests
 * use them to tell reuse from new allocation. Other cases cover buffers that are disposed twice,
 * grown too large, abandoned by an exception or rented from many threads.
 */
using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Tests.Buffers;

public class PacketBufferPoolTests
{
    [Fact]
    public void SteadyStreamReusesOneBuffer()
    {
        var pool = new PacketBufferPool();
        for (int i = 0; i < 100; i++)
        {
            // Disposed at the end of each pass, so the next Rent finds it waiting and Created
            // stays at 1.
            using var buffer = pool.Rent();
            buffer.WritePacket(new LeaveChannelRequest(i));
        }
        Assert.Equal(1, pool.Created);
        Assert.Equal(1, pool.Available);
    }

    [Fact]
    public void ReturnedBufferComesBackEmpty()
    {
        var pool = new PacketBufferPool();
        var first = pool.Rent();
        first.WriteInt32(42);
        first.Dispose();
        var again = pool.Rent();
        Assert.Same(first, again);
        Assert.Equal(0, again.Length);
    }

    [Fact]
    public void SecondDisposeDoesNotHandTheBufferOutTwice()
    {
        var pool = new PacketBufferPool();
        var buffer = pool.Rent();
        buffer.Dispose();
        buffer.Dispose();
        Assert.Equal(1, pool.Available);
        // Had the second Dispose queued the buffer again, these two rents would return one object
        // to two owners.
        Assert.NotSame(pool.Rent(), pool.Rent());
    }

    [Fact]
    public void BufferGoesBackWhenWritingThrows()
    {
        var pool = new PacketBufferPool();
        Assert.Throws<ArgumentException>(() =>
        {
            using var buffer = pool.Rent();
            // A call with a double argument throws here, after the rent, so only the using returns
            // the buffer.
            buffer.WritePacket(ForwardedCall.ByName(DeliveryTarget.OthersSaved, 1, 1, 1, "X", 2.0));
        });
        Assert.Equal(1, pool.Available);
    }

    [Fact]
    public void BuffersGrownPastTheKeptSizeAreDropped()
    {
        var pool = new PacketBufferPool();
        var buffer = pool.Rent();
        // One byte over the kept size forces the capacity past it, and Dispose then leaves the
        // buffer out of the pool.
        buffer.TryAppend(new byte[PacketBufferPool.MaxKeptCapacity + 1]);
        buffer.Dispose();
        Assert.Equal(0, pool.Available);
    }

    [Fact]
    public void SendArrayIsTheOwnArrayOnlyWhenFilledExactly()
    {
        using var buffer = new PacketBufferPool().Rent();
        buffer.TryAppend(new byte[buffer.Capacity]);
        var exact = buffer.ToSendArray();
        // A full buffer gives the same array on each call instead of a copy, so a caller must be
        // done with it before the buffer is written or rented again.
        Assert.Same(exact, buffer.ToSendArray());
        Assert.Equal(buffer.Capacity, exact.Length);

        buffer.Clear();
        buffer.WritePacket(new LeaveChannelRequest(7));
        var copy = buffer.ToSendArray();
        // Four length bytes, one identifier and a four-byte channel make 9, less than the
        // capacity, so the array is cut to size.
        Assert.Equal(9, copy.Length);
        Assert.Equal(buffer.Span.ToArray(), copy);
    }

    [Fact]
    public void ThreadsNeverShareABuffer()
    {
        var pool = new PacketBufferPool();
        var inUse = new System.Collections.Concurrent.ConcurrentDictionary<PacketBuffer, byte>();
        int shared = 0;
        Parallel.For(0, 20_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            using var buffer = pool.Rent();
            if (!inUse.TryAdd(buffer, 0)) Interlocked.Increment(ref shared);
            buffer.WriteInt32(i);
            if (buffer.Length != 4) Interlocked.Increment(ref shared);
            // Must come before the using returns the buffer. Otherwise another thread could rent
            // it while it is still listed here and be counted as sharing.
            inUse.TryRemove(buffer, out _);
        });
        Assert.Equal(0, shared);
        Assert.Equal(pool.Created, pool.Available);
    }
}
