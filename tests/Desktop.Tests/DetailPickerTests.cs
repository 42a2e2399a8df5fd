using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Rendering;

namespace Desktop.Tests;

public class DetailPickerTests
{
    private static readonly Mesh Sphere = Primitives.Sphere;

    /// <summary>Where the picked mesh sits in the sphere's chain (0 the full mesh), -1 outside it.</summary>
    private static int LevelOf(Mesh? picked)
    {
        int level = 0;
        for (var m = Sphere; m != null; m = m.LowDetail, level++)
            if (ReferenceEquals(m, picked)) return level;
        return -1;
    }

    [Theory]
    // Half-extent in world units, pixels a unit covers, the level expected.
    [InlineData(1f, 40f, 0)]
    [InlineData(1f, 20f, 1)]
    [InlineData(1f, 12f, 2)]
    [InlineData(1f, 5f, 3)]
    // 6 px of its own, but a part goes by at least the floor's size (30 px here): full detail,
    // as the body it sits on.
    [InlineData(0.1f, 60f, 0)]
    // 2.5 px: too small for stripes to show, so the coarsest whatever the floor says.
    [InlineData(0.1f, 25f, 3)]
    public void CoarserCopiesComeInAsTheCopyShrinksOnScreen(float halfExtent, float pixelsPerUnit, int expected)
    {
        var picked = DetailPicker.ForView(Sphere, new Vector3(halfExtent), pixelsPerUnit, new BoxStandIns());
        Assert.Equal(expected, LevelOf(picked));
    }

    [Fact]
    public void TheLargestAxisDecidesSoAThinLongPartIsNotDropped()
    {
        // A blade: 0.02 wide, 1 long, 40 px a unit.
        var picked = DetailPicker.ForView(Sphere, new Vector3(0.02f, 0.02f, 1f), 40f);
        Assert.Same(Sphere, picked);
    }

    [Theory]
    [InlineData(0.1f, 4f)]    // 0.4 px
    [InlineData(0.01f, 40f)]  // 0.4 px
    public void ACopyUnderHalfAPixelIsNotDrawn(float halfExtent, float pixelsPerUnit)
    {
        Assert.Null(DetailPicker.ForView(Sphere, new Vector3(halfExtent), pixelsPerUnit));
        Assert.Null(DetailPicker.ForView(Primitives.Cube, new Vector3(halfExtent), pixelsPerUnit));
        Assert.Null(DetailPicker.ForShadow(Sphere, new Vector3(halfExtent), pixelsPerUnit));
    }

    [Fact]
    public void ARoundMeshAFewPixelsAcrossDrawsAsItsBoxAndOtherMeshesStayThemselves()
    {
        var boxes = new BoxStandIns();
        var tiny = new Vector3(0.1f);
        // 1.5 px
        var box = DetailPicker.ForView(Sphere, tiny, 15f, boxes);
        Assert.NotNull(box);
        Assert.Equal(-1, LevelOf(box));
        Assert.Equal(12, box!.Triangles.Length / 3);
        Assert.Same(box, DetailPicker.ForShadow(Sphere, tiny, 15f, boxes));
        // Without stand-ins the chain's end is the smallest there is.
        Assert.Equal(3, LevelOf(DetailPicker.ForView(Sphere, tiny, 15f)));
        // A mesh without coarser copies is drawn as it is.
        Assert.Same(Primitives.Cube, DetailPicker.ForView(Primitives.Cube, tiny, 15f, boxes));
    }

    [Fact]
    public void ShadowCastersGoByTheirOwnSize()
    {
        // 6 texels of its own: in a view the floor would keep it whole; the depth map takes the coarsest.
        Assert.Equal(3, LevelOf(DetailPicker.ForShadow(Sphere, new Vector3(0.1f), 60f, new BoxStandIns())));
        Assert.Equal(0, LevelOf(DetailPicker.ForShadow(Sphere, new Vector3(1f), 40f, new BoxStandIns())));
    }

    [Theory]
    // Largest half-extent of the figure in pixels, the level every round part takes.
    [InlineData(100f, 0)]
    [InlineData(60f, 1)]
    [InlineData(40f, 2)]
    [InlineData(24f, 3)]
    // Below 20 px only the sphere has a level left: heads of far figures.
    [InlineData(15f, 4)]
    public void EveryPartOfAFigureTakesTheLevelOfTheFiguresSize(float figurePixels, int expected)
    {
        var boxes = new BoxStandIns();
        // A body and a belt round it, picked by their own sizes, would part ways; by the figure they agree.
        float pixelsPerUnit = figurePixels;
        foreach (var part in new[] { new Vector3(0.36f, 0.9f, 0.3f), new Vector3(0.37f, 0.03f, 0.31f) })
            Assert.Equal(expected, LevelOf(DetailPicker.ForFigure(Sphere, part, figurePixels, pixelsPerUnit, boxes)));
    }

    [Theory]
    // The part's half-extent in world units and the figure's size in pixels (a unit a pixel each):
    // a part under 3 px of its own takes the sphere's coarsest copy whatever the figure's level.
    [InlineData(0.025f, 100f, 4)]   // 2.5 px on a figure drawn in full
    [InlineData(0.045f, 60f, 4)]    // 2.7 px
    [InlineData(0.05f, 60f, 1)]     // 3 px: the figure's level again
    [InlineData(0.1f, 40f, 2)]
    public void APartUnderThreePixelsOfItsOwnTakesTheCoarsestCopy(float halfExtent, float figurePixels, int expected)
    {
        var picked = DetailPicker.ForFigure(Sphere, new Vector3(halfExtent), figurePixels, figurePixels, new BoxStandIns());
        Assert.Equal(expected, LevelOf(picked));
    }

    [Fact]
    public void AFigureAFewPixelsAcrossDrawsItsRoundPartsAsBoxesAndItsTinyOrFlatPartsAsTheyWould()
    {
        var boxes = new BoxStandIns();
        var body = new Vector3(0.4f, 0.9f, 0.4f);
        // 8 px a figure: every round part is its box.
        var picked = DetailPicker.ForFigure(Sphere, body, 8f, 8f, boxes);
        Assert.Same(boxes.For(Sphere), picked);
        // Meshes without coarser copies stay themselves; a part under half a pixel is left out.
        Assert.Same(Primitives.Cube, DetailPicker.ForFigure(Primitives.Cube, body, 8f, 8f, boxes));
        Assert.Null(DetailPicker.ForFigure(Sphere, new Vector3(0.05f), 8f, 8f, boxes));
        // A hand under 2 px is a box on a figure seen at 40 px, and left out on one seen at 24 px,
        // whose body takes the coarsest copy.
        Assert.Same(boxes.For(Sphere), DetailPicker.ForFigure(Sphere, new Vector3(0.045f), 40f, 40f, boxes));
        Assert.Null(DetailPicker.ForFigure(Sphere, new Vector3(0.075f), 24f, 24f, boxes));
        Assert.Null(DetailPicker.ForFigure(Primitives.Cube, new Vector3(0.075f), 24f, 24f, boxes));
        Assert.Equal(3, LevelOf(DetailPicker.ForFigure(Sphere, body, 24f, 24f, boxes)));
    }

    [Theory]
    // Part half-extent (world units), figure texels, texels a unit, whether the part casts.
    [InlineData(0.9f, 7f, 7f, true)]    // the body of a small figure
    [InlineData(0.21f, 7f, 7f, false)]  // its head: 1.5 of 7 texels
    [InlineData(0.21f, 30f, 30f, true)] // the same head on a figure seen larger
    public void ASmallFiguresShadowKeepsOnlyItsLargeParts(float halfExtent, float figureTexels, float texelsPerUnit, bool casts)
    {
        var picked = DetailPicker.ForFigureShadow(Sphere, new Vector3(halfExtent), figureTexels, texelsPerUnit, new BoxStandIns());
        Assert.Equal(casts, picked != null);
    }
    [Theory]
    // Scale along the part's own y axis, pixels a unit covers, whether its flat copy is drawn.
    // The cylinder's half-height is 1, so its height on screen is scale x pixels either side.
    [InlineData(0.01f, 40f, true)]    // a blob shadow: 0.4 px
    [InlineData(0.01f, 60f, false)]   // 0.6 px: the side may light a pixel
    [InlineData(0.05f, 9f, true)]     // a shield far off: 0.45 px
    [InlineData(0.05f, 12f, false)]
    [InlineData(1f, 0.4f, true)]      // any cylinder this small is a disc to the eye
    public void AFlatCylinderDrawsItsCapsOnlyWhileItsHeightStaysUnderHalfAPixel(float yScale, float pixelsPerUnit, bool flat)
    {
        // Turned onto its side and scaled unevenly: only the length of its own y axis counts.
        var world = Matrix4x4.CreateScale(3f, yScale, 2f) * Matrix4x4.CreateRotationZ(1.1f) * Matrix4x4.CreateTranslation(5, 1, -2);
        foreach (var level in new[] { Primitives.Cylinder, Primitives.Cylinder.LowDetail!.LowDetail! })
        {
            var picked = DetailPicker.Flatten(level, world, pixelsPerUnit);
            Assert.Same(flat ? level.FlatDetail : level, picked);
        }
    }

    [Fact]
    public void AMeshWithoutAFlatCopyIsKeptHoweverFlat()
    {
        var world = Matrix4x4.CreateScale(1f, 0.001f, 1f);
        Assert.Same(Sphere, DetailPicker.Flatten(Sphere, world, 1f));
        Assert.Same(Primitives.Cube, DetailPicker.Flatten(Primitives.Cube, world, 1f));
    }
}
