using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// Writes a texture as a PNG file, 8-bit RGBA or RGB. StbImageWriteSharp picks each row's filter
/// and writes the file; its deflate knows only fixed codes, so the image data is packed again
/// with the runtime's deflate, which packs flat pictures about three times smaller.
/// </summary>
public static class PngEncoder
{
    public static byte[] Encode(Texture2D texture, bool includeAlpha = true, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height, bpp = includeAlpha ? 4 : 3;
        var rows = new byte[w * h * bpp];
        var src = texture.Pixels;
        // PNG rows go from the top; the texture keeps row 0 at the bottom.
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w * 4, to = y * w * bpp;
            if (includeAlpha) Buffer.BlockCopy(src, from, rows, to, w * 4);
            else
                for (int x = 0; x < w; x++, from += 4, to += 3)
                {
                    rows[to] = src[from];
                    rows[to + 1] = src[from + 1];
                    rows[to + 2] = src[from + 2];
                }
        }
        using var stb = new MemoryStream();
        new ImageWriter().WritePng(rows, w, h, includeAlpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, stb);
        return Repack(stb.GetBuffer().AsSpan(0, (int)stb.Length), level);
    }

    /// <summary>The same file with every image data chunk's content deflated again as one chunk.</summary>
    private static byte[] Repack(ReadOnlySpan<byte> png, CompressionLevel level)
    {
        using var output = new MemoryStream();
        output.Write(png[..8]);
        using var filtered = new MemoryStream();
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var chunk = png.Slice(pos, 12 + length);
            var type = chunk.Slice(4, 4);
            pos += 12 + length;
            if (type.SequenceEqual("IDAT"u8))
            {
                filtered.Write(chunk.Slice(8, length));
                continue;
            }
            if (type.SequenceEqual("IEND"u8)) WriteChunk(output, "IDAT"u8, Redeflate(filtered.ToArray(), level));
            output.Write(chunk);
        }
        return output.ToArray();
    }

    private static byte[] Redeflate(byte[] zlib, CompressionLevel level)
    {
        using var raw = new MemoryStream();
        using (var inflate = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress)) inflate.CopyTo(raw);
        using var packed = new MemoryStream();
        using (var deflate = new ZLibStream(packed, level, leaveOpen: true)) raw.WriteTo(deflate);
        return packed.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}
