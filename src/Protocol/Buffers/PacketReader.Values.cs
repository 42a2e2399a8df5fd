using System.Text;
using Protocol.Values;

namespace Protocol.Buffers;

// Strings, counts, tagged values and nodes: the fields whose size the sender claims.
public ref partial struct PacketReader
{
    // The least bytes one element can take, so a count can be checked against the bytes left.
    private const int MinValueSize = 1;
    private const int MinNodeSize = 3;

    /// <summary>
    /// A 7-bit length prefix (at most 5 bytes, at most the bytes left), then UTF-8. Bytes that are
    /// not valid UTF-8 become replacement characters.
    /// </summary>
    public string ReadString()
    {
        if (!TryReadVarLength(out int length)) return string.Empty;
        if (length == 0) return string.Empty;
        if (length > Remaining)
        {
            Fail(ReadError.Truncated);
            return string.Empty;
        }
        var text = Encoding.UTF8.GetString(_data.Slice(_position, length));
        _position += length;
        return text;
    }

    /// <summary>
    /// A compact count of elements that take at least <paramref name="minElementSize"/> bytes each;
    /// a count those bytes cannot hold fails with <see cref="ReadError.BadCount"/>.
    /// </summary>
    public int ReadCount(int minElementSize = MinValueSize)
    {
        byte first = ReadByte();
        if (Failed) return 0;
        int count = first;
        if (first == ValueTag.LongCountMarker)
        {
            count = ReadInt32();
            if (Failed) return 0;
        }
        return CheckCount(count, minElementSize);
    }

    /// <summary>Checks a count read in some other form (an int16, say) against the bytes left; negative counts fail.</summary>
    public int CheckCount(int count, int minElementSize)
    {
        if (Failed) return 0;
        if (count < 0 || (long)count * Math.Max(minElementSize, 1) > Remaining)
        {
            Fail(ReadError.BadCount);
            return 0;
        }
        return count;
    }

    /// <summary>A type tag, then the value: none, bool, int, uint, float, string, Vector3 or node. Unknown tags fail.</summary>
    public object? ReadValue() => ReadValue(0);

    /// <summary>A compact count, then that many tagged values.</summary>
    public object?[] ReadArguments()
    {
        int count = ReadCount(MinValueSize);
        if (count == 0) return Array.Empty<object?>();
        // Grown as values arrive rather than sized by the claim.
        var args = new List<object?>(Math.Min(count, 16));
        for (int i = 0; i < count; i++)
        {
            var value = ReadValue(0);
            if (Failed) return Array.Empty<object?>();
            args.Add(value);
        }
        return args.ToArray();
    }

    /// <summary>A node: name, tagged value, then a compact count of child nodes. None when reading failed.</summary>
    public PropertyNode? ReadNode() => ReadNode(0);

    private object? ReadValue(int depth)
    {
        var value = ReadTagged(depth);
        return Failed ? null : value;
    }

    private object? ReadTagged(int depth)
    {
        byte tag = ReadByte();
        if (Failed) return null;
        switch (tag)
        {
            case ValueTag.None: return null;
            case ValueTag.Bool: return ReadBool();
            case ValueTag.Int32: return ReadInt32();
            case ValueTag.UInt32: return ReadUInt32();
            case ValueTag.Single: return ReadSingle();
            case ValueTag.String: return ReadString();
            case ValueTag.Vector3: return ReadVector3();
            case ValueTag.Node: return ReadNode(depth + 1);
            default:
                Fail(ReadError.BadTag);
                return null;
        }
    }

    private PropertyNode? ReadNode(int depth)
    {
        if (depth >= MaxDepth)
        {
            Fail(ReadError.TooDeep);
            return null;
        }
        string name = ReadString();
        object? value = ReadValue(depth);
        int count = ReadCount(MinNodeSize);
        if (Failed) return null;
        var node = new PropertyNode(name, value);
        if (count == 0) return node;
        // Grown as children arrive rather than sized by the claim.
        node.children = new List<PropertyNode>(Math.Min(count, 16));
        for (int i = 0; i < count; i++)
        {
            var child = ReadNode(depth + 1);
            if (child == null) return null;
            node.children.Add(child);
        }
        return node;
    }

    private bool TryReadVarLength(out int length)
    {
        length = 0;
        uint value = 0;
        for (int i = 0; i < 5; i++)
        {
            byte b = ReadByte();
            if (Failed) return false;
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                // The fifth byte may carry only the top 4 bits of a 32-bit number.
                if (i == 4 && b > 0x0F) return Fail(ReadError.BadLength);
                if (value > int.MaxValue) return Fail(ReadError.BadLength);
                length = (int)value;
                return true;
            }
        }
        return Fail(ReadError.BadLength);
    }
}
