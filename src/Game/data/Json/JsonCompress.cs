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

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>LZMA when <paramref name="best"/>, else GZip, of the UTF-8 text.</summary>
    public static byte[] CompressJson(string json, bool best)
    {
        var bytes = Utf8.GetBytes(json);
        return best ? CompressFileLzmaMemoryStream(bytes) : Compress(bytes);
    }

    /// <summary>The text back; the empty text (and a logged error) when the bytes cannot be read.</summary>
    public static string DecompressJson(byte[] sourceData, bool best)
    {
        byte[] raw;
        try
        {
            raw = best ? DecompressFileLzmaMemoryStream(sourceData) : Decompress(sourceData);
        }
        catch (Exception e)
        {
            Log.Error("Use another compresion: \"Error with decompressed:" + e.Message + "\"");
            return "";
        }
        return Utf8.GetString(raw);
    }

    /// <summary>One GZip member of <paramref name="raw"/>.</summary>
    public static byte[] Compress(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(raw, 0, raw.Length);
        return output.ToArray();
    }

    /// <summary>
    /// The bytes of one GZip member. The trailer's CRC and length are checked because the
    /// platform's GZip stream accepts truncated input and returns a silently shortened result.
    /// </summary>
    /// <exception cref="InvalidDataException">Not GZip, corrupt, or truncated.</exception>
    public static byte[] Decompress(byte[] gzip)
    {
        ArgumentNullException.ThrowIfNull(gzip);
        // Header (10 bytes), at least an empty DEFLATE block, CRC and length.
        if (gzip.Length < 18) throw new InvalidDataException("GZip data is too short");
        using var output = new MemoryStream();
        using (var input = new GZipStream(new MemoryStream(gzip, writable: false), CompressionMode.Decompress))
        {
            var buffer = new byte[GzipChunk];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        }
        var result = output.ToArray();
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 8, 4));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 4, 4));
        if (size != unchecked((uint)result.Length) || crc != Crc32.Compute(result))
            throw new InvalidDataException("GZip data is truncated or corrupt");
        return result;
    }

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

    /// <summary>
    /// Decodes LZMA-alone bytes. A length of -1 (what other tools write when they stream) means
    /// "until the end marker".
    /// </summary>
    /// <exception cref="InvalidDataException">Too short, a bad header, or data that ends early.</exception>
    public static byte[] DecompressFileLzmaMemoryStream(byte[] inBytes)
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
        // Nothing to decode; the library's decoder reports a data error for a zero length.
        if (outSize == 0) return Array.Empty<byte>();

        var decoder = new SharpCompress.Compressors.LZMA.Decoder();
        decoder.SetDecoderProperties(LimitDictionary(properties, outSize));
        // Grow as the data arrives rather than trusting the header's length for the allocation.
        using var output = new MemoryStream((int)Math.Clamp(outSize, 0, 1 << 20));
        decoder.Code(new EndCheckedStream(input), output, input.Length - input.Position, outSize, null);
        if (outSize >= 0 && output.Length != outSize) throw new InvalidDataException("LZMA data ends early");
        return output.ToArray();
    }

    // A window larger than the whole output is never used, so it is trimmed to the output length;
    // what remains must stay within the limit.
    private static byte[] LimitDictionary(byte[] properties, long outSize)
    {
        long dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1, 4));
        if (outSize >= 0) dictionary = Math.Min(dictionary, Math.Max(outSize, 1));
        if (dictionary > MaxLzmaDictionary) throw new InvalidDataException("LZMA dictionary is too large");
        var limited = (byte[])properties.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(limited.AsSpan(1, 4), (uint)dictionary);
        return limited;
    }
}
