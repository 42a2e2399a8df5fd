using System.Buffers.Binary;
using System.Numerics;

namespace Protocol.Buffers;

/// <summary>
/// Reads a packet's fields from received bytes, which are untrusted: every read checks the bytes
/// left, and the first failure sticks (<see cref="Error"/>) so that later reads return defaults
/// without reading further. Nothing here throws on bad input and nothing allocates by a claimed
/// length: a handler reads all its fields, then applies them only when <see cref="Failed"/> is false.
/// </summary>
public ref partial struct PacketReader
{
    /// <summary>How deep nodes and node values may nest.</summary>
    public const int MaxDepth = 32;

    private readonly ReadOnlySpan<byte> _data;
    private int _position;
    private ReadError _error;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        _error = ReadError.None;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly ReadError Error => _error;

    public readonly bool Failed => _error != ReadError.None;

    /// <summary>Ends reading with <paramref name="error"/> unless it has already failed; always false.</summary>
    public bool Fail(ReadError error)
    {
        if (_error == ReadError.None) _error = error;
        _position = _data.Length;
        return false;
    }

    public byte ReadByte() => Take(1, out var s) ? s[0] : (byte)0;

    /// <summary>Any non-zero byte is true.</summary>
    public bool ReadBool() => Take(1, out var s) && s[0] != 0;

    public short ReadInt16() => Take(2, out var s) ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0;

    public ushort ReadUInt16() => Take(2, out var s) ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;

    public int ReadInt32() => Take(4, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public uint ReadUInt32() => Take(4, out var s) ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0u;

    public ulong ReadUInt64() => Take(8, out var s) ? BinaryPrimitives.ReadUInt64LittleEndian(s) : 0ul;

    public float ReadSingle() => Take(4, out var s) ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;

    public Vector3 ReadVector3()
    {
        if (!Take(12, out var s)) return default;
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    private bool Take(int count, out ReadOnlySpan<byte> bytes)
    {
        if (_error != ReadError.None || count > _data.Length - _position)
        {
            Fail(ReadError.Truncated);
            bytes = default;
            return false;
        }
        bytes = _data.Slice(_position, count);
        _position += count;
        return true;
    }
}
