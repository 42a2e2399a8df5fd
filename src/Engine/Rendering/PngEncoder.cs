using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>Writes a texture as a PNG file: 8-bit RGBA or RGB, each row with the filter that packs best.</summary>
public static class PngEncoder
{
    internal static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static byte[] Encode(Texture2D texture, bool includeAlpha = true, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height, bpp = includeAlpha ? 4 : 3;
        int stride = w * bpp;

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;                          // bits per channel
        header[9] = (byte)(includeAlpha ? 6 : 2); // RGBA or RGB
        header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, level, leaveOpen: true))
        {
            var prev = new byte[stride];
            var cur = new byte[stride];
            var best = new byte[stride + 1];
            var trial = new byte[stride + 1];
            var src = texture.Pixels;
            // PNG rows go from the top; the texture keeps row 0 at the bottom.
            for (int y = h - 1; y >= 0; y--)
            {
                int row = y * w * 4;
                if (includeAlpha) Buffer.BlockCopy(src, row, cur, 0, stride);
                else
                    for (int x = 0; x < w; x++)
                    {
                        cur[x * 3] = src[row + x * 4];
                        cur[x * 3 + 1] = src[row + x * 4 + 1];
                        cur[x * 3 + 2] = src[row + x * 4 + 2];
                    }
                long bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    long score = Filter(filter, cur, prev, bpp, trial);
                    if (score < bestScore) { bestScore = score; (best, trial) = (trial, best); }
                }
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }
        WriteChunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>Filters one row into <paramref name="into"/> (type byte first); the score is the sum of the signed bytes' sizes.</summary>
    private static long Filter(byte type, byte[] cur, byte[] prev, int bpp, byte[] into)
    {
        into[0] = type;
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int predicted = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            byte v = (byte)(cur[i] - predicted);
            into[i + 1] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
