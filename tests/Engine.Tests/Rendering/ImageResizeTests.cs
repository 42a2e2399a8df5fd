/*
 * Checks ImageResize.Resample by shrinking and enlarging small known patterns and reading the
 * resulting pixels, and that a zero width is refused.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ImageResizeTests
{
    [Fact]
    public void AFlatColourStaysFlatAtAnySize()
    {
        var t = new Texture2D(1920, 1080);
        t.Fill(new Color(0.2f, 0.6f, 1f));
        var small = ImageResize.Resample(t, 360, 202);
        Assert.Equal(360, small.Width);
        Assert.Equal(202, small.Height);
        // The source is one colour, so its first four bytes stand for all pixels; channels must
        // match to the byte, with no rounding drift.
        Assert.All(Enumerable.Range(0, small.Pixels.Length), i => Assert.Equal(t.Pixels[i % 4], small.Pixels[i]));
    }

    [Fact]
    public void FineDetailAveragesInsteadOfAliasing()
    {
        // One-pixel black and white stripes shrunk five times come out mid grey everywhere.
        var t = new Texture2D(1800, 1000);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, x % 2 == 0 ? Color.Black : Color.White);
        var small = ImageResize.Resample(t, 360, 200);
        // Five columns hold two or three white ones, so averaging just those would give 102 or
        // 153, both out of range; the filter has to reach wider. Row 100 is read, first channel.
        for (int x = 0; x < small.Width; x++) Assert.InRange(small.Pixels[(100 * small.Width + x) * 4], 120, 135);
    }

    [Fact]
    public void UpscalingInterpolatesAndKeepsTheOrientation()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(0, 1, Color.Red);
        t.SetPixel(1, 1, Color.Red);
        var big = ImageResize.Resample(t, 4, 4);
        Assert.Equal(Color.Black, big.GetPixel(0, 0));
        Assert.Equal(Color.White, big.GetPixel(3, 0));
        Assert.Equal(Color.Red, big.GetPixel(2, 3));
        // Pixel 1's centre maps to (1 + 0.5) * 2 / 4 - 0.5 = 0.25, a quarter of the way from black
        // to white.
        Assert.InRange(big.GetPixel(1, 0).r, 0.2f, 0.3f);
    }

    [Fact]
    public void ATargetWithoutSizeIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageResize.Resample(new Texture2D(4, 4), 0, 3));
    }
}
