/*
 * Checks how anchors, pivots, offsets and canvas scale turn into screen rectangles. The tests set
 * up rectangles on a fixture of a given screen size and compare GetScreenRect with values worked
 * out by hand, in pixels with y growing upwards. Layout values are in canvas units, so on a scaled
 * canvas they are multiplied by scaleFactor to get pixels. AssertRect is shared with
 * LayoutGroupTests.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PlacementTests
{
    /// <summary>
    /// The scale is 1 at 1280 by 720. When the two ratios differ the result is their geometric
    /// mean: 2560 by 720 gives ratios 2 and 1, hence the square root of 2, not the 1.5 of a plain
    /// average.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.41421356f)]
    [InlineData(1280, 1440, 1.41421356f)]
    public void CanvasScaleBlendsWidthAndHeightRatios(int w, int h, float expected)
    {
        var ui = new UiFixture(w, h);
        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 450)]
    [InlineData(1600, 720)]
    public void AnchoredCornersStayAtTheirCornersAtAnySize(int w, int h)
    {
        var ui = new UiFixture(w, h);
        float s = ui.Canvas.scaleFactor;
        // Place uses its first vector as both anchor and pivot. The box's upper-right corner
        // therefore sits 10 units in from the screen corner, and its left edge is 10 + 100 = 110
        // units in.
        var topRight = UIBuilder.CreateRect(ui.Root, "TopRight").Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var bottom = UIBuilder.CreateRect(ui.Root, "Bottom");
        bottom.anchorMin = new Vector2(0, 0);
        bottom.anchorMax = new Vector2(1, 0);
        bottom.pivot = new Vector2(0.5f, 0);
        // With anchors at both sides, the width here is a difference from the parent's width: -40
        // leaves 20 units free on each side because the pivot is centred. At 1920 by 1080 that
        // makes x 30 and width 1860.
        bottom.sizeDelta = new Vector2(-40, 120);
        bottom.anchoredPosition = Vector2.Zero;

        AssertRect(new Rect(w - 110 * s, h - 60 * s, 100 * s, 50 * s), topRight.GetScreenRect());
        AssertRect(new Rect(20 * s, 0, w - 40 * s, 120 * s), bottom.GetScreenRect());
    }

    [Fact]
    public void ChildrenResolveInsideTheirParentWithPivotAndScale()
    {
        var ui = new UiFixture();
        var panel = UIBuilder.CreateRect(ui.Root, "Panel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = UIBuilder.CreateRect(panel.Transform, "Child");
        // The insets run left, bottom, right, top: the width loses 10 + 30 and the height 20 + 40.
        child.Stretch(10, 20, 30, 40);
        AssertRect(new Rect(440 + 10, 260 + 20, 400 - 40, 200 - 60), child.GetScreenRect());

        // Scaling the panel by half about its centre shrinks the child with it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel shrinks to 200 by 100 around (640, 360). The child's insets are halved too, to
        // 5 on the left and 10 at the bottom.
        AssertRect(new Rect(640 - 100 + 5, 360 - 50 + 10, 180, 70), child.GetScreenRect());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheSelectionBoxOnAPixelCanvasMeasuresInScreenPixels(int w, int h)
    {
        var ui = new UiFixture(w, h);
        // In this mode one unit is one pixel, so the expected rectangle is the same for every
        // screen size, including the one with another aspect ratio.
        var pixels = UIBuilder.CreateCanvas(ui.World, "Overlay", 10, CanvasScaleMode.ConstantPixelSize);
        var box = UIBuilder.CreateRect(pixels.Transform, "Box");
        box.anchorMin = box.anchorMax = box.pivot = Vector2.Zero;
        box.anchoredPosition = new Vector2(300, 200);
        box.sizeDelta = new Vector2(150, 90);
        AssertRect(new Rect(300, 200, 150, 90), box.GetScreenRect());
    }

    [Fact]
    public void ScreenPointsConvertIntoTheElementsOwnSpace()
    {
        var ui = new UiFixture(1920, 1080);
        var map = UIBuilder.CreateRect(ui.Root, "Minimap").Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(200, 200));
        var r = map.GetScreenRect();
        // The scale is 1.5, so the map is 300 pixels wide on screen. The local point comes back in
        // canvas units measured from the pivot, giving -100 rather than -150.
        Assert.True(map.ScreenPointToLocalPoint(r.center, out var local));
        // Pivot at the lower-right corner: the centre is half the size to the left and up.
        Assert.Equal(-100f, local.X, 3);
        Assert.Equal(100f, local.Y, 3);
        Assert.True(map.ContainsScreenPoint(r.center));
        Assert.False(map.ContainsScreenPoint(new Vector2(r.xMin - 1, r.center.Y)));
        Assert.Equal(new Rect(-200, 0, 200, 200), map.rect);
    }

    [Fact]
    public void OffsetsAreTheCornersDistancesFromTheAnchors()
    {
        var ui = new UiFixture();
        var rt = UIBuilder.CreateRect(ui.Root, "R");
        rt.anchorMin = new Vector2(0.25f, 0.25f);
        rt.anchorMax = new Vector2(0.75f, 0.75f);
        rt.offsetMin = new Vector2(5, 6);
        rt.offsetMax = new Vector2(-7, -8);
        // Reading offsetMin back after offsetMax was set shows that moving one corner leaves the
        // other where it was.
        Assert.Equal(new Vector2(5, 6), rt.offsetMin);
        Assert.Equal(new Vector2(-7, -8), rt.offsetMax);
        // The anchors span x 320 to 960 and y 180 to 540. The offsets take 5 + 7 = 12 from the
        // width and 6 + 8 = 14 from the height.
        AssertRect(new Rect(320 + 5, 180 + 6, 640 - 12, 360 - 14), rt.GetScreenRect());
    }

    /// <summary>
    /// Compares to two decimals, so that rounding in the scale factor does not fail a test.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}
