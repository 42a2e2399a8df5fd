namespace Game.Data.Json;

/// <summary>
/// An in-memory output that refuses to grow past a limit: a decoder writing into it stops with
/// an error instead of filling the memory.
/// </summary>
internal sealed class LimitedOutputStream(int limit, int initialCapacity) : MemoryStream(initialCapacity)
{
    public override void Write(byte[] buffer, int offset, int count)
    {
        Check(count);
        base.Write(buffer, offset, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Check(buffer.Length);
        base.Write(buffer);
    }

    public override void WriteByte(byte value)
    {
        Check(1);
        base.WriteByte(value);
    }

    private void Check(int count)
    {
        if (Length + count > limit) throw new InvalidDataException($"decompressed data is larger than the limit of {limit} bytes");
    }
}
