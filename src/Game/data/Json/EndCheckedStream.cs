namespace Game.Data.Json;

/// <summary>
/// A read-only view of a stream that throws when a read finds nothing left. The LZMA decoder
/// otherwise keeps decoding past the end of truncated input and returns garbage as success.
/// </summary>
internal sealed class EndCheckedStream(Stream inner) : Stream
{
    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        if (n == 0 && count > 0) throw new EndOfStreamException("LZMA data ends early");
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        if (n == 0 && buffer.Length > 0) throw new EndOfStreamException("LZMA data ends early");
        return n;
    }

    public override int ReadByte()
    {
        int b = inner.ReadByte();
        if (b < 0) throw new EndOfStreamException("LZMA data ends early");
        return b;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
