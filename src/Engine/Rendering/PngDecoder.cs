using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Rendering;

/// <summary>
/// Reads PNG files into a texture. StbImageSharp decodes the pixels; the chunk walk in front of it
/// checks what stb trusts (chunk checksums, the file's end, the claimed size), so a damaged or
/// forged file is refused with <see cref="InvalidDataException"/> instead of half-read.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted, in pixels, so a forged header cannot claim gigabytes.</summary>
    public const long MaxPixels = 1L << 25;

    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (width, height) = CheckChunks(png);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("PNG image data is damaged: " + e.Message, e);
        }
        if (image.Width != width || image.Height != height || image.Data.Length < width * height * 4)
            throw new InvalidDataException("PNG image data does not match its header");

        var texture = new Texture2D(width, height);
        int stride = width * 4;
        // PNG rows go from the top; the texture keeps row 0 at the bottom.
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(image.Data, y * stride, texture.Pixels, (height - 1 - y) * stride, stride);
        return texture;
    }

    public static Texture2D Decode(ReadOnlySpan<byte> png) => Decode(png.ToArray());

    /// <summary>The header's size, once every chunk up to the end marker is whole and its checksum right.</summary>
    private static (int width, int height) CheckChunks(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file");
        int pos = 8, width = 0, height = 0;
        bool headerSeen = false;
        while (true)
        {
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var typeAndData = png.Slice(pos + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32.Compute(typeAndData) != crc) throw new InvalidDataException("PNG chunk checksum mismatch");
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            if (!headerSeen)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) throw new InvalidDataException("PNG without header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("PNG size out of range");
                headerSeen = true;
            }
            pos += 12 + length;
            if (type.SequenceEqual("IEND"u8)) return (width, height);
        }
    }
}
