using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Reads non-interlaced 8-bit PNG files (grey, grey with alpha, RGB, RGBA, palette) into a
/// texture. Damaged files (bad checksums, short data, absurd sizes) are refused with
/// <see cref="InvalidDataException"/>; other kinds of PNG with <see cref="NotSupportedException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted, in pixels, so a forged header cannot claim gigabytes.</summary>
    public const long MaxPixels = 1L << 25;

    public static Texture2D Decode(byte[] png) => Decode(png.AsSpan());

    public static Texture2D Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(PngEncoder.Signature)) throw new InvalidDataException("Not a PNG file");
        int pos = 8;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var typeAndData = png.Slice(pos + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32.Compute(typeAndData) != crc) throw new InvalidDataException("PNG chunk checksum mismatch");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("Bad PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("PNG size out of range");
                    if (data[8] != 8) throw new NotSupportedException("Only 8-bit PNG files are read");
                    colorType = data[9];
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException("Bad PNG colour type");
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("Bad PNG compression or filter method");
                    if (data[12] != 0) throw new NotSupportedException("Interlaced PNG files are not read");
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length > 768) throw new InvalidDataException("Bad PNG palette");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("PNG without header");
        if (colorType == 3 && palette == null) throw new InvalidDataException("Palette PNG without palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        long expected = (long)height * (stride + 1);
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException) { throw; }
            catch (IOException e) { throw new InvalidDataException("PNG image data is damaged", e); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is short");
        }

        var tex = new Texture2D(width, height);
        var prev = new byte[stride];
        var cur = new byte[stride];
        var px = tex.Pixels;
        for (int row = 0; row < height; row++)
        {
            int at = row * (stride + 1);
            byte filter = raw[at];
            if (filter > 4) throw new InvalidDataException("Bad PNG row filter");
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => PngEncoder.Paeth(a, b, c), _ => 0 };
                cur[i] = (byte)(raw[at + 1 + i] + predicted);
            }
            // The texture's row 0 is the bottom of the picture.
            int dst = (height - 1 - row) * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                switch (colorType)
                {
                    case 0: px[dst] = px[dst + 1] = px[dst + 2] = cur[x]; px[dst + 3] = 255; break;
                    case 4: px[dst] = px[dst + 1] = px[dst + 2] = cur[x * 2]; px[dst + 3] = cur[x * 2 + 1]; break;
                    case 2: px[dst] = cur[x * 3]; px[dst + 1] = cur[x * 3 + 1]; px[dst + 2] = cur[x * 3 + 2]; px[dst + 3] = 255; break;
                    case 6: Buffer.BlockCopy(cur, x * 4, px, dst, 4); break;
                    case 3:
                        int idx = cur[x];
                        if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        px[dst] = palette[idx * 3]; px[dst + 1] = palette[idx * 3 + 1]; px[dst + 2] = palette[idx * 3 + 2];
                        px[dst + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        tex.Apply();
        return tex;
    }
}
