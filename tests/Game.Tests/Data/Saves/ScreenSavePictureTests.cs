/*
 * Checks how a screen texture is shrunk and encoded for the save file. Filled paints synthetic
 * screens; Resize is tested directly for averaging and placement, and ResizeToPng through a
 * decoded PNG.
 */
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Data.Saves;

public class ScreenSavePictureTests
{
    private static Texture2D Filled(int w, int h, Func<int, int, Color> at)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, at(x, y));
        return t;
    }

    [Fact]
    public void AFullHdScreenBecomesA360By202PngOfTheSameColour()
    {
        // These parts are 51, 153 and 102 of 255, so eight bits per channel hold them without
        // rounding and the colour can be compared exactly below.
        var screen = Filled(1920, 1080, (_, _) => new Color(0.2f, 0.6f, 0.4f));
        var png = new ScreenSavePicture(screen).ResizeToPng(360, SaveManager.PictureHeight(1920, 1080));
        var back = PngDecoder.Decode(png);
        Assert.Equal((360, 202), (back.Width, back.Height));
        Assert.Equal(screen.GetPixel(0, 0), back.GetPixel(180, 100));
        Assert.Equal(255, back.Pixels[3]);
    }

    [Fact]
    public void FineDetailIsAveragedNotAliased()
    {
        // One-pixel stripes shrunk 5.3 times: every output pixel is a blend, none pure black or white.
        var stripes = Filled(1920, 1080, (x, _) => x % 2 == 0 ? new Color(1, 1, 1) : new Color(0, 0, 0));
        var small = ScreenSavePicture.Resize(stripes, 360, 202);
        // Averaging 5.33 columns gives a white share between 2.33 / 5.33 = 0.44 and 3 / 5.33 =
        // 0.56, inside this range. Picking single source pixels would give 0 or 1.
        for (int x = 0; x < 360; x += 7)
            Assert.InRange(small.GetPixel(x, 50).r, 0.4f, 0.6f);
    }

    [Fact]
    public void TheLeftAndRightHalvesStayWhereTheyWere()
    {
        // The edge at 400 of 800 lands at 180 of 360. The samples at 20 and 340 are far from it,
        // so blending at the seam does not matter, while a mirrored picture would fail.
        var halves = Filled(800, 600, (x, _) => x < 400 ? new Color(1, 0, 0) : new Color(0, 0, 1));
        var small = ScreenSavePicture.Resize(halves, 360, 270);
        Assert.True(small.GetPixel(20, 135).r > 0.95f);
        Assert.True(small.GetPixel(340, 135).b > 0.95f);
    }
}
