/*
 * Turns any texture into a new one of the requested size, leaving the source's pixels unwritten.
 * Resample drives both steps: Halve runs zero or more times, each result feeding the next pass,
 * then Bilinear makes the exact size. All work is on four-byte pixels stored row by row, and each
 * channel is treated alike, alpha included.
 */
namespace Engine.Rendering;

/// <summary>
/// Resamples pictures. Large reductions first halve the picture (averaging 2 x 2 blocks) until
/// it is less than twice the target, then sample bilinearly: the result is smooth without the
/// shimmer plain bilinear sampling gives when shrinking a screen to a thumbnail.
/// </summary>
public static class ImageResize
{
    public static Texture2D Resample(Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The target needs a positive size");
        var src = source;
        // Each axis halves on its own and never falls below its target. From 1920 x 1080 to 200 x
        // 300 the passes give 960 x 540, 480 x 540 and 240 x 540.
        while (src.Width >= width * 2 || src.Height >= height * 2)
            src = Halve(src, src.Width >= width * 2, src.Height >= height * 2);
        return Bilinear(src, width, height);
    }

    private static Texture2D Halve(Texture2D s, bool halveX, bool halveY)
    {
        // Integer division leaves out the last column or row of an odd size, so block reads stay
        // in range.
        int w = halveX ? s.Width / 2 : s.Width, h = halveY ? s.Height / 2 : s.Height;
        var d = new Texture2D(w, h);
        var sp = s.Pixels;
        var dp = d.Pixels;
        int fx = halveX ? 2 : 1, fy = halveY ? 2 : 1, n = fx * fy;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int j = 0; j < fy; j++)
                        for (int i = 0; i < fx; i++)
                            sum += sp[((y * fy + j) * s.Width + x * fx + i) * 4 + c];
                    // Adding n / 2 rounds to nearest: a sum of 10 over 4 pixels gives 3, not 2.
                    dp[(y * w + x) * 4 + c] = (byte)((sum + n / 2) / n);
                }
        return d;
    }

    private static Texture2D Bilinear(Texture2D s, int w, int h)
    {
        var d = new Texture2D(w, h);
        var sp = s.Pixels;
        var dp = d.Pixels;
        float sx = (float)s.Width / w, sy = (float)s.Height / h;
        for (int y = 0; y < h; y++)
        {
            // Maps pixel centres, not corners: 3 rows to 2 sample at 0.25 and 1.75. Clamping
            // matters when enlarging, where the first centre falls below 0.
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, s.Height - 1);
            // On the last row both indices coincide, so the blend reads nothing past the edge.
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, s.Height - 1);
            float ty = fy - y0;
            for (int x = 0; x < w; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, s.Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, s.Width - 1);
                float tx = fx - x0;
                int i00 = (y0 * s.Width + x0) * 4, i10 = (y0 * s.Width + x1) * 4, i01 = (y1 * s.Width + x0) * 4, i11 = (y1 * s.Width + x1) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = sp[i00 + c] + (sp[i10 + c] - sp[i00 + c]) * tx;
                    float bottom = sp[i01 + c] + (sp[i11 + c] - sp[i01 + c]) * tx;
                    dp[(y * w + x) * 4 + c] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        d.Apply();
        return d;
    }
}
