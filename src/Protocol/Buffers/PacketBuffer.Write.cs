using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Protocol.Values;

namespace Protocol.Buffers;

// The value encodings, written little-endian.
public sealed partial class PacketBuffer
{
    public void WriteByte(byte value) => Grow(1)[0] = value;

    public void WriteBool(bool value) => Grow(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void WriteVector3(Vector3 value)
    {
        var span = Grow(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    /// <summary>The UTF-8 byte count as a 7-bit variable-length number, then the bytes; none is written as empty.</summary>
    public void WriteString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteByte(0);
            return;
        }
        int byteCount = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt32((uint)byteCount);
        Encoding.UTF8.GetBytes(value, Grow(byteCount));
    }

    /// <summary>One byte for 0 to 254; otherwise the byte 255 and the count as int32.</summary>
    public void WriteCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count < ValueTag.LongCountMarker)
        {
            WriteByte((byte)count);
            return;
        }
        WriteByte(ValueTag.LongCountMarker);
        WriteInt32(count);
    }

    /// <summary>
    /// A type tag, then the value. Supported: none, bool, int, uint, float, string, Vector3 and
    /// <see cref="PropertyNode"/>; anything else is a programming error and throws before a byte is written.
    /// </summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    /// <summary>A compact count, then each element as a tagged value; none is the count 0.</summary>
    public void WriteArguments(IReadOnlyList<object?>? args)
    {
        if (args == null)
        {
            WriteCount(0);
            return;
        }
        // Indexed loops: an interface foreach over an array would allocate an enumerator.
        for (int i = 0; i < args.Count; i++)
            if (!ValueTag.IsSupported(args[i])) throw Unsupported(args[i]);
        WriteCount(args.Count);
        for (int i = 0; i < args.Count; i++) WriteValue(args[i], 0);
    }

    /// <summary>
    /// The node's name, its value tagged, then its children as a compact count and nodes. A node
    /// with no name goes out as "Version", with the value 20171213 when it has none either.
    /// </summary>
    public void WriteNode(PropertyNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        WriteNode(node, 0);
    }

    private void WriteValue(object? value, int depth)
    {
        switch (value)
        {
            case null: WriteByte(ValueTag.None); break;
            case bool b: WriteByte(ValueTag.Bool); WriteBool(b); break;
            case int i: WriteByte(ValueTag.Int32); WriteInt32(i); break;
            case uint u: WriteByte(ValueTag.UInt32); WriteUInt32(u); break;
            case float f: WriteByte(ValueTag.Single); WriteSingle(f); break;
            case string s: WriteByte(ValueTag.String); WriteString(s); break;
            case Vector3 v: WriteByte(ValueTag.Vector3); WriteVector3(v); break;
            case PropertyNode n: WriteByte(ValueTag.Node); WriteNode(n, depth + 1); break;
            default: throw Unsupported(value);
        }
    }

    private void WriteNode(PropertyNode node, int depth)
    {
        // A tree that contains itself would never end; the reader refuses this depth anyway.
        if (depth >= PacketReader.MaxDepth) throw new InvalidOperationException($"Node tree deeper than {PacketReader.MaxDepth} levels (a cycle?)");
        bool unnamed = string.IsNullOrEmpty(node.name);
        WriteString(unnamed ? PropertyNode.VersionName : node.name);
        WriteValue(unnamed && node.value == null ? PropertyNode.VersionValue : node.value, depth);
        var children = node.children;
        WriteCount(children?.Count ?? 0);
        if (children == null) return;
        foreach (var child in children) WriteNode(child, depth + 1);
    }

    private void WriteVarUInt32(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    private static ArgumentException Unsupported(object? value) =>
        new($"No wire encoding for a value of type {value?.GetType().FullName}", nameof(value));
}
