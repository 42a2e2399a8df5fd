using Protocol.Packets;

namespace Protocol.Buffers;

/// <summary>
/// A growable byte buffer for one packet, taken from a <see cref="PacketBufferPool"/> and given
/// back by <see cref="Dispose"/>. Writing appends at the end; reading goes through
/// <see cref="Reader"/>, which checks every length against the bytes held.
/// </summary>
public sealed partial class PacketBuffer : IDisposable
{
    private const int InitialCapacity = 256;

    private readonly PacketBufferPool? _pool;
    private byte[] _data;
    private int _length;
    private int _packetStart = -1;
    // Set while the buffer sits in its pool, so a second Dispose cannot hand it out twice.
    internal bool inPool;

    internal PacketBuffer(PacketBufferPool? pool, int capacity = InitialCapacity)
    {
        _pool = pool;
        _data = new byte[Math.Max(capacity, 16)];
    }

    /// <summary>A buffer from the shared pool; dispose it to give it back.</summary>
    public static PacketBuffer Rent() => PacketBufferPool.Shared.Rent();

    /// <summary>Bytes written or received so far.</summary>
    public int Length => _length;

    public int Capacity => _data.Length;

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    /// <summary>The packet's bytes without a copy, valid until the buffer is written again or returned.</summary>
    public ReadOnlyMemory<byte> Memory => _data.AsMemory(0, _length);

    /// <summary>A reader over the bytes held.</summary>
    public PacketReader Reader => new(Span);

    /// <summary>
    /// The bytes to hand to a socket that takes a whole array: the buffer's own array when the
    /// packet fills it exactly, otherwise a copy of exactly the packet's bytes.
    /// </summary>
    public byte[] ToSendArray() => _length == _data.Length ? _data : Span.ToArray();

    /// <summary>Forgets the content; the capacity stays.</summary>
    public void Clear()
    {
        _length = 0;
        _packetStart = -1;
    }

    /// <summary>
    /// Appends received bytes (one WebSocket frame of a message, say). False, with nothing
    /// appended, when the message would grow past <see cref="PacketFrame.MaxMessageSize"/>.
    /// </summary>
    public bool TryAppend(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > PacketFrame.MaxMessageSize - _length) return false;
        bytes.CopyTo(Grow(bytes.Length));
        return true;
    }

    /// <summary>Starts a packet: the length placeholder, then the identifier.</summary>
    public void BeginPacket(PacketId id)
    {
        _packetStart = _length;
        WriteInt32(0);
        WriteByte((byte)id);
    }

    /// <summary>Writes the number of bytes after the length field over the placeholder.</summary>
    public void EndPacket()
    {
        if (_packetStart < 0) throw new InvalidOperationException("EndPacket without BeginPacket");
        int length = _length - _packetStart - PacketFrame.LengthSize;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(_packetStart), length);
        _packetStart = -1;
    }

    /// <summary>Gives the buffer back to its pool. Further calls do nothing.</summary>
    public void Dispose()
    {
        if (_pool == null)
        {
            Clear();
            return;
        }
        _pool.Return(this);
    }

    /// <summary>Extends the content by <paramref name="count"/> bytes and returns them for writing.</summary>
    private Span<byte> Grow(int count)
    {
        int needed = _length + count;
        if (needed > _data.Length)
        {
            int capacity = Math.Max(needed, _data.Length * 2);
            Array.Resize(ref _data, capacity);
        }
        var span = _data.AsSpan(_length, count);
        _length = needed;
        return span;
    }
}
