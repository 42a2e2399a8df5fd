using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using SharpCompress.Compressors.LZMA;

namespace Game.Data.Json;

/// <summary>
/// JSON text to compact bytes and back: LZMA (the classic 13-byte LZMA-alone header, then the
/// raw stream) when <c>best</c>, else one GZip member. The bytes carry no mark of their scheme,
/// so the reader must pass the same flag as the writer.
/// </summary>
public static class JsonCompress
{
    private const int GzipChunk = 4096;
    private const int LzmaHeaderSize = 13;

    /// <summary>
    /// Largest LZMA window accepted from a header (what xz's strongest preset uses). A foreign or
    /// corrupt header could otherwise make the decoder allocate gigabytes.
    /// </summary>
    private const long MaxLzmaDictionary = 64L << 20;

    /// <summary>
    /// Most bytes a decompression may produce: 16 MiB, some hundred times the largest map or save
    /// the game writes. Past it the input is taken for a decompression bomb and refused.
    /// </summary>
    public const int MaxDecompressedBytes = 16 << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>LZMA when <paramref name="best"/>, else GZip, of the UTF-8 text.</summary>
    public static byte[] CompressJson(string json, bool best)
    {
        var bytes = Utf8.GetBytes(json);
        return best ? CompressFileLzmaMemoryStream(bytes) : Compress(bytes);
    }

    /// <summary>The text back; the empty text (and a logged error) when the bytes cannot be read.</summary>
    public static string DecompressJson(byte[] sourceData, bool best) => DecompressJson(sourceData, best, MaxDecompressedBytes);

    /// <summary>
    /// As <see cref="DecompressJson(byte[], bool)"/>, refusing output longer than
    /// <paramref name="maxBytes"/>. Nothing of the decoding escapes: any failure, the size
    /// limit included, logs the error and gives the empty text.
    /// </summary>
    public static string DecompressJson(byte[] sourceData, bool best, int maxBytes)
    {
        try
        {
            var raw = best ? DecompressFileLzmaMemoryStream(sourceData, maxBytes) : Decompress(sourceData, maxBytes);
            return Utf8.GetString(raw);
        }
        catch (Exception e)
        {
            Log.Error("Use another compresion: \"Error with decompressed:" + e.Message + "\"");
            return "";
        }
    }

    /// <summary>One GZip member of <paramref name="raw"/>; the empty input gives a member with an empty DEFLATE block.</summary>
    public static byte[] Compress(byte[] raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        // The platform's compressor writes nothing at all when given nothing, which no reader accepts.
        if (raw.Length == 0) return (byte[])EmptyGzipMember.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(raw, 0, raw.Length);
        return output.ToArray();
    }

    // Header (deflate, no flags, no time, unknown system), one final empty fixed-code block,
    // then the CRC and the length of the empty text, both 0.
    private static readonly byte[] EmptyGzipMember = { 0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <inheritdoc cref="Decompress(byte[], int)"/>
    public static byte[] Decompress(byte[] gzip) => Decompress(gzip, MaxDecompressedBytes);

    /// <summary>
    /// The bytes of one GZip member, at most <paramref name="maxBytes"/> of them. The trailer's
    /// CRC and length are checked because the platform's GZip stream accepts truncated input and
    /// returns a silently shortened result.
    /// </summary>
    /// <exception cref="InvalidDataException">Not GZip, corrupt, truncated, or longer than the limit.</exception>
    public static byte[] Decompress(byte[] gzip, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(gzip);
        // Header (10 bytes), at least an empty DEFLATE block, CRC and length.
        if (gzip.Length < 18) throw new InvalidDataException("GZip data is too short");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 8, 4));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 4, 4));
        if (size > (uint)maxBytes) throw TooLarge(maxBytes);
        using var output = new MemoryStream();
        using (var input = new GZipStream(new MemoryStream(gzip, writable: false), CompressionMode.Decompress))
        {
            var buffer = new byte[GzipChunk];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > maxBytes) throw TooLarge(maxBytes);
                output.Write(buffer, 0, n);
            }
        }
        var result = output.ToArray();
        if (size != unchecked((uint)result.Length) || crc != Crc32.Compute(result))
            throw new InvalidDataException("GZip data is truncated or corrupt");
        return result;
    }

    private static InvalidDataException TooLarge(int maxBytes) => new($"decompressed data is larger than the limit of {maxBytes} bytes");

    /// <summary>
    /// LZMA-alone bytes: properties 0x5D (lc 3, lp 0, pb 2), dictionary size 1, the input length
    /// as a signed 64-bit little-endian number, then the stream without an end marker.
    /// </summary>
    public static byte[] CompressFileLzmaMemoryStream(byte[] inBytes)
    {
        ArgumentNullException.ThrowIfNull(inBytes);
        // Dictionary 1 byte, 255 fast bytes, no end marker; the library's other defaults are
        // lc 3, lp 0, pb 2, the optimising algorithm and the bt4 match finder.
        var settings = new LzmaEncoderProperties(eos: false, dictionary: 1, numFastBytes: 255);
        using var body = new MemoryStream();
        byte[] properties;
        using (var encoder = LzmaStream.Create(settings, false, body))
        {
            properties = encoder.Properties;
            encoder.Write(inBytes, 0, inBytes.Length);
        }
        var encoded = body.ToArray();
        var result = new byte[properties.Length + 8 + encoded.Length];
        properties.CopyTo(result, 0);
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(properties.Length, 8), inBytes.LongLength);
        encoded.CopyTo(result, properties.Length + 8);
        return result;
    }

    /// <inheritdoc cref="DecompressFileLzmaMemoryStream(byte[], int)"/>
    public static byte[] DecompressFileLzmaMemoryStream(byte[] inBytes) => DecompressFileLzmaMemoryStream(inBytes, MaxDecompressedBytes);

    /// <summary>
    /// Decodes LZMA-alone bytes into at most <paramref name="maxBytes"/> bytes. A length of -1
    /// (what other tools write when they stream) means "until the end marker".
    /// </summary>
    /// <exception cref="InvalidDataException">Too short, a bad header, data that ends early, or output longer than the limit.</exception>
    public static byte[] DecompressFileLzmaMemoryStream(byte[] inBytes, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(inBytes);
        var input = new MemoryStream(inBytes, writable: false);
        var properties = new byte[5];
        if (input.ReadAtLeast(properties, properties.Length, throwOnEndOfStream: false) < properties.Length)
            throw new InvalidDataException("input .lzma is too short");
        long outSize = 0;
        for (int i = 0; i < 8; i++)
        {
            int b = input.ReadByte();
            if (b < 0) throw new InvalidDataException("Can't Read 1");
            outSize |= (long)(byte)b << (8 * i);
        }
        if (outSize < -1) throw new InvalidDataException("LZMA length is invalid");
        if (outSize > maxBytes) throw TooLarge(maxBytes);
        // Nothing to decode; the library's decoder reports a data error for a zero length.
        if (outSize == 0) return Array.Empty<byte>();

        var decoder = new SharpCompress.Compressors.LZMA.Decoder();
        decoder.SetDecoderProperties(LimitDictionary(properties, outSize == -1 ? maxBytes : outSize));
        // Grow as the data arrives rather than trusting the header's length for the allocation.
        using var output = new LimitedOutputStream(maxBytes, (int)Math.Clamp(outSize, 0, 1 << 20));
        decoder.Code(new EndCheckedStream(input), output, input.Length - input.Position, outSize, null);
        if (outSize >= 0 && output.Length != outSize) throw new InvalidDataException("LZMA data ends early");
        return output.ToArray();
    }

    // A window larger than the whole output is never used, so it is trimmed to the output length;
    // what remains must stay within the limit.
    private static byte[] LimitDictionary(byte[] properties, long outSize)
    {
        long dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1, 4));
        dictionary = Math.Min(dictionary, Math.Max(outSize, 1));
        if (dictionary > MaxLzmaDictionary) throw new InvalidDataException("LZMA dictionary is too large");
        var limited = (byte[])properties.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(limited.AsSpan(1, 4), (uint)dictionary);
        return limited;
    }
}
