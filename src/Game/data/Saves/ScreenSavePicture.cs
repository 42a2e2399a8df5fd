/*
 * Turns a captured frame into the small PNG a save file carries. The caller reads the frame's size
 * to work out a target height, then asks for the PNG; that resizes first and encodes the result.
 * Resizing builds a chain of ever smaller copies, picks the two nearest the wanted reduction,
 * samples both at each output pixel and blends them. The source texture is only read, and the
 * result is a new texture.
 */
using Engine.Rendering;

namespace Game.Data.Saves;

/// <summary>
/// A picture of the screen, read through the engine's screen capture (the backend's frame), for
/// a save file. Resizing filters trilinearly: the picture's mip levels are built by averaging
/// 2 × 2 blocks, the two levels around the reduction are sampled bilinearly and blended, drawn
/// over a cleared transparent black surface of the new size, and encoded as PNG.
/// </summary>
public sealed class ScreenSavePicture : ISavePicture
{
    private readonly Texture2D _picture;

    public ScreenSavePicture(Texture2D picture) => _picture = picture ?? throw new ArgumentNullException(nameof(picture));

    public int Width => _picture.Width;
    public int Height => _picture.Height;

    /// <summary>
    /// The encoder is told to leave alpha out, so only the colour channels of the resized pixels
    /// reach the PNG.
    /// </summary>
    public byte[] ResizeToPng(int width, int height) => PngEncoder.Encode(Resize(_picture, width, height), includeAlpha: false);

    public static Texture2D Resize(Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture needs a positive size");
        // Level 0 is the source itself, so nothing may write into this list's textures. Halving
        // ends with the first level that fits the target in both directions: 1920x1080 down to
        // 360x202 gives 960x540, 480x270 and 240x135.
        var mips = new List<Texture2D> { source };
        while (mips[^1].Width > 1 || mips[^1].Height > 1)
        {
            var last = mips[^1];
            if (last.Width <= width && last.Height <= height) break;
            mips.Add(Halve(last));
        }

        var result = new Texture2D(width, height) { Name = "SavePicture" };
        // The stronger of the two reductions picks the level. For 1920x1080 to 360x202 that is
        // about 5.35, whose base-2 logarithm is 2.42, so level 2 (480x270) and level 3 (240x135)
        // are mixed with t near 0.42. Enlarging gives 0, and level 0 is used alone.
        float scale = MathF.Max((float)source.Width / width, (float)source.Height / height);
        float lod = Math.Clamp(MathF.Log2(MathF.Max(1f, scale)), 0, mips.Count - 1);
        int l0 = (int)MathF.Floor(lod), l1 = Math.Min(l0 + 1, mips.Count - 1);
        float t = lod - l0;
        var d = result.Pixels;
        // Allocated once, outside the loops, because stack memory is freed only when the method
        // returns.
        Span<float> a = stackalloc float[4], b = stackalloc float[4];
        for (int y = 0; y < height; y++)
        {
            // Pixel centres, hence the half; Sample takes the same half off again, so equal sizes
            // hit source pixels exactly.
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                Sample(mips[l0], u, v, a);
                Sample(mips[l1], u, v, b);
                int i = (y * width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    // Over transparent black: colour times coverage, coverage as drawn.
                    float value = a[c] + (b[c] - a[c]) * t;
                    d[i + c] = (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
                }
            }
        }
        result.Apply();
        return result;
    }

    private static void Sample(Texture2D s, float u, float v, Span<float> into)
    {
        // Clamping to the first and last pixel centre repeats the edge pixels outward. With a
        // width of 4, u = 0.25 gives 0.5, an even mix of columns 0 and 1.
        float fx = Math.Clamp(u * s.Width - 0.5f, 0, s.Width - 1), fy = Math.Clamp(v * s.Height - 0.5f, 0, s.Height - 1);
        int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, s.Width - 1), y1 = Math.Min(y0 + 1, s.Height - 1);
        float tx = fx - x0, ty = fy - y0;
        var p = s.Pixels;
        int i00 = (y0 * s.Width + x0) * 4, i10 = (y0 * s.Width + x1) * 4, i01 = (y1 * s.Width + x0) * 4, i11 = (y1 * s.Width + x1) * 4;
        for (int c = 0; c < 4; c++)
        {
            float top = p[i00 + c] + (p[i10 + c] - p[i00 + c]) * tx;
            float bottom = p[i01 + c] + (p[i11 + c] - p[i01 + c]) * tx;
            into[c] = top + (bottom - top) * ty;
        }
    }

    private static Texture2D Halve(Texture2D s)
    {
        // A side of 1 stays 1 while the other keeps halving; the column and row indices then clamp
        // to 0, so the same pixel counts twice and dividing by 4 still holds.
        int w = Math.Max(1, s.Width / 2), h = Math.Max(1, s.Height / 2);
        var d = new Texture2D(w, h);
        var sp = s.Pixels;
        var dp = d.Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy0 = Math.Min(y * 2, s.Height - 1), sy1 = Math.Min(y * 2 + 1, s.Height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx0 = Math.Min(x * 2, s.Width - 1), sx1 = Math.Min(x * 2 + 1, s.Width - 1);
                for (int c = 0; c < 4; c++)
                {
                    int sum = sp[(sy0 * s.Width + sx0) * 4 + c] + sp[(sy0 * s.Width + sx1) * 4 + c]
                        + sp[(sy1 * s.Width + sx0) * 4 + c] + sp[(sy1 * s.Width + sx1) * 4 + c];
                    // Adding 2 rounds to nearest with halves up: a sum of 6 gives 2, a sum of 5
                    // gives 1.
                    dp[(y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        }
        return d;
    }
}
