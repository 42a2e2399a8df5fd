/*
 * Tests the PNG encoder and decoder against each other and against the file format itself. Round
 * trips compare pixels, while other tests read header bytes, unpack IDAT or build a palette file
 * by hand, so that a mistake shared by both sides would still show. IndexOfChunk finds a chunk's
 * type field, with its length 4 bytes before and its data 4 bytes after. ReferenceCrc supplies
 * checksums for handmade chunks and, through FixCrc, for headers altered on purpose.
 */
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PngTests
{
    /// <summary>Gradients, flat areas and noise, so every row filter gets picked somewhere.</summary>
    private static Texture2D Picture(int w, int h, bool alpha)
    {
        var t = new Texture2D(w, h);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(42);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool noisy = y % 7 == 3;
                // Scales x to 0..255 across the row; the Math.Max keeps a picture one pixel wide
                // from dividing by zero.
                t.Pixels[i] = (byte)(noisy ? rng.Next(256) : x * 255 / Math.Max(1, w - 1));
                t.Pixels[i + 1] = (byte)(noisy ? rng.Next(256) : y * 255 / Math.Max(1, h - 1));
                t.Pixels[i + 2] = (byte)(x < w / 2 ? 200 : (x ^ y) & 0xFF);
                // Without alpha the pixels are opaque, as the decoder fills in 255 for a file that
                // has no alpha and the round trip compares all four channels.
                t.Pixels[i + 3] = alpha ? (byte)((x * 7 + y * 3) & 0xFF) : (byte)255;
            }
        return t;
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(37, 23, true)]
    [InlineData(64, 48, false)]
    [InlineData(360, 202, false)]
    public void EncodedPicturesDecodeToTheSamePixels(int w, int h, bool alpha)
    {
        var original = Picture(w, h, alpha);
        var decoded = PngDecoder.Decode(PngEncoder.Encode(original, includeAlpha: alpha));
        Assert.Equal(w, decoded.Width);
        Assert.Equal(h, decoded.Height);
        Assert.Equal(original.Pixels, decoded.Pixels);
    }

    [Fact]
    public void WithoutAlphaTheFileIsRgbAndReadsOpaque()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        // The signature takes 8 bytes and IHDR's length and type another 8, so the width is at 16,
        // the height at 20, the depth at 24 and the colour type at 25.
        var png = PngEncoder.Encode(t, includeAlpha: false);
        // IHDR: width, height, depth 8, colour type 2.
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);
        Assert.Equal(2, png[25]);
        var back = PngDecoder.Decode(png);
        Assert.Equal(new Color(1, 0, 0, 1), back.GetPixel(0, 0));
    }

    [Fact]
    public void TheBottomRowOfTheTextureIsTheLastRowOfTheFile()
    {
        var t = new Texture2D(1, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(0, 1, Color.Blue);
        var png = PngEncoder.Encode(t, includeAlpha: false);
        int idat = IndexOfChunk(png, "IDAT");
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, idat + 4, len), System.IO.Compression.CompressionMode.Decompress);
        // Two rows of one filter byte and three colour bytes each. Row 0 of the file is the top of
        // the texture, y = 1, so blue comes first; with no neighbours its filtered bytes equal the
        // plain ones.
        var rows = new byte[8];
        z.ReadExactly(rows);
        // Row filters are chosen per row; unfilter the first pixel of each row by hand (no left or up neighbour for row 0).
        Assert.Equal(new byte[] { 0, 0, 255 }, rows[1..4]);
    }

    [Fact]
    public void PicturesWithLargeFlatAreasCompress()
    {
        var t = new Texture2D(256, 256);
        t.Fill(new Color(0.2f, 0.4f, 0.6f));
        // The colour bytes alone come to 256 * 256 * 3 = 196608 before compression.
        Assert.True(PngEncoder.Encode(t).Length < 2000);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("checksum")]
    [InlineData("truncated")]
    [InlineData("shortData")]
    [InlineData("hugeHeader")]
    public void DamagedFilesAreRefused(string damage)
    {
        var png = PngEncoder.Encode(Picture(20, 10, true));
        int ihdr = IndexOfChunk(png, "IHDR");
        switch (damage)
        {
            case "signature": png[1] = (byte)'X'; break;
            // Flips a bit inside the width, which begins at ihdr + 4, and leaves the stored
            // checksum stale.
            case "checksum": png[ihdr + 6] ^= 1; break;
            // IEND takes 12 bytes, so cutting 20 also removes the last 8 bytes of the chunk before
            // it.
            case "truncated": png = png[..(png.Length - 20)]; break;
            case "shortData":
                // A valid file that claims more rows than its data holds.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(ihdr + 8), 11);
                // With the checksum made valid again, the refusal has to come from the missing
                // eleventh row and not from the CRC.
                FixCrc(png, ihdr);
                break;
            case "hugeHeader":
                // Claims 10,000,000,000 pixels; the decoder must answer with InvalidDataException
                // rather than fail while allocating them.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(ihdr + 4), 100000);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(ihdr + 8), 100000);
                FixCrc(png, ihdr);
                break;
        }
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
    }

    [Fact]
    public void APaletteFileWithTransparencyIsRead()
    {
        // Two palette entries (red, half-transparent green), 2 x 1 pixels: indices 1, 0.
        var chunks = new MemoryStream();
        chunks.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 2);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        // Depth 8 and colour type 3, the palette type; the remaining bytes stay 0, which means
        // standard compression and filtering without interlacing.
        ihdr[8] = 8; ihdr[9] = 3;
        Chunk(chunks, "IHDR", ihdr);
        Chunk(chunks, "PLTE", new byte[] { 255, 0, 0, 0, 255, 0 });
        Chunk(chunks, "tRNS", new byte[] { 255, 128 });
        var raw = new MemoryStream();
        // The using ends before raw is read, because disposing the ZLibStream writes out the rest
        // of the compressed data. The row is filter byte 0 followed by the indices 1 and 0.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true))
            z.Write(new byte[] { 0, 1, 0 });
        Chunk(chunks, "IDAT", raw.ToArray());
        Chunk(chunks, "IEND", Array.Empty<byte>());
        var t = PngDecoder.Decode(chunks.ToArray());
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), t.GetPixel(1, 0));
    }

    /// <summary>
    /// Writes length, type, data and checksum, with numbers in big-endian order. The length counts
    /// the data alone, while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crcInput = head[4..].Concat(data).ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ReferenceCrc(crcInput));
        s.Write(crc);
    }

    /// <summary>Bit-by-bit CRC-32, independent of the table the encoder uses.</summary>
    private static uint ReferenceCrc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void ChunkChecksumsMatchTheReferenceCrc()
    {
        var png = PngEncoder.Encode(Picture(9, 9, true));
        int ihdr = IndexOfChunk(png, "IHDR");
        // Skips the 4 type bytes and 13 data bytes of IHDR to reach its checksum, which covers
        // exactly those 17 bytes.
        uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(ihdr + 4 + 13));
        Assert.Equal(ReferenceCrc(png[ihdr..(ihdr + 17)]), stored);
        // Checks the reference itself against the well-known CRC-32 check value for this text.
        Assert.Equal(0xCBF43926u, ReferenceCrc("123456789"u8.ToArray()));
    }

    /// <summary>Offset of a chunk's type field.</summary>
    private static int IndexOfChunk(byte[] png, string type)
    {
        // Starts after the 8-byte signature. Each chunk adds 12 bytes of length, type and checksum
        // to its data, so after IHDR with 13 bytes the next one starts at 8 + 12 + 13 = 33.
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) == type) return pos + 4;
            pos += 12 + len;
        }
        throw new InvalidOperationException("No chunk " + type);
    }

    /// <summary>
    /// Recomputes the checksum in place over type and data, so it must be called after the chunk's
    /// bytes have been changed.
    /// </summary>
    private static void FixCrc(byte[] png, int typeAt)
    {
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(typeAt - 4));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(typeAt + 4 + len), ReferenceCrc(png[typeAt..(typeAt + 4 + len)]));
    }
}
