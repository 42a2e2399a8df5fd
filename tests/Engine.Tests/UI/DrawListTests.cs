/*
 * Checks the draw commands that BuildDrawList makes from the UI tree: fill, tint, order, fading,
 * render targets and corner size. A test builds elements through its own UiFixture, asks
 * ui.World.UI for the list and reads the fields of the commands. Some tests change a property and
 * ask again with no host step between, so the list has to reflect the tree as it stands at the
 * call.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// The bar spans x 100 to 300. Origin 0 fills from the left edge, so a quarter covers 100 to
    /// 150; origin 1 fills from the right edge, so the same quarter starts at 300 - 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 100, 200)]
    [InlineData(0, 0.25f, 100, 50)]
    [InlineData(1, 0.25f, 250, 50)]
    public void FilledImagesDrawTheirShareOfTheBar(int origin, float fill, float x, float width)
    {
        var ui = new UiFixture();
        var bar = ui.Box("Bar", 100, 100, 200, 10);
        bar.type = ImageType.Filled;
        bar.fillOrigin = origin;
        bar.fillAmount = fill;
        var cmd = Assert.Single(ui.World.UI.BuildDrawList());
        Assert.Equal(x, cmd.Rect.x, 3);
        Assert.Equal(width, cmd.Rect.width, 3);
    }

    [Fact]
    public void AnEmptyBarDrawsNothing()
    {
        var ui = new UiFixture();
        var bar = ui.Box("Bar", 100, 100, 200, 10);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0;
        Assert.Empty(ui.World.UI.BuildDrawList());
    }

    [Fact]
    public void TheGreyMaterialDrainsTheColourAndAsksForAGreyTexture()
    {
        var ui = new UiFixture();
        var tex = new Texture2D(4, 4);
        var portrait = ui.Box("Portrait", 0, 0, 64, 64);
        portrait.sprite = Sprite.Create(tex);
        portrait.color = new Color(1, 0, 0);
        portrait.material = UIMaterials.Grayscale;
        var cmd = Assert.Single(ui.World.UI.BuildDrawList());
        Assert.Equal(UIDrawKind.Texture, cmd.Kind);
        Assert.True(cmd.Grayscale);
        // Pure red goes in, so three equal channels show that the tint itself was turned grey,
        // separately from the flag.
        Assert.Equal(cmd.Color.r, cmd.Color.g, 5);
        Assert.Equal(cmd.Color.g, cmd.Color.b, 5);
        portrait.material = null;
        Assert.False(ui.World.UI.BuildDrawList()[0].Grayscale);
    }

    [Fact]
    public void DrawOrderIsCanvasOrderThenTreeOrder()
    {
        var ui = new UiFixture();
        // Red is created first but belongs to the canvas with the higher sorting order, so it must
        // come last. Within one canvas a parent comes before its child, which puts green ahead of
        // blue.
        var top = UIBuilder.CreateCanvas(ui.World, "Top", sortingOrder: 1);
        UIBuilder.CreateImage(top.Transform, "OnTop", Color.Red);
        var parent = UIBuilder.CreateImage(ui.Root, "Parent", Color.Green);
        UIBuilder.CreateImage(parent.Transform, "Child", Color.Blue);
        var colors = ui.World.UI.BuildDrawList().Select(c => c.Color).ToList();
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, colors);
    }

    [Fact]
    public void CanvasGroupAlphaFadesTheSubtreeAndZeroHidesIt()
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", 0, 0, 100, 100);
        ui.Box("Inner", 0, 0, 10, 10, panel.Transform);
        // The group sits on the panel itself, so its alpha has to reach both the panel and Inner.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        Assert.All(ui.World.UI.BuildDrawList(), c => Assert.Equal(0.5f, c.Color.a, 5));
        group.alpha = 0;
        Assert.Empty(ui.World.UI.BuildDrawList());
    }

    [Fact]
    public void RawImageShowsARenderTargetWithItsUvRect()
    {
        var ui = new UiFixture();
        var rt = new RenderTexture(256, 256);
        var raw = UIBuilder.CreateRect(ui.Root, "Map").SceneObject.AddComponent<RawImage>();
        raw.renderTexture = rt;
        raw.uvRect = new Rect(0.1f, 0.1f, 0.8f, 0.8f);
        var cmd = Assert.Single(ui.World.UI.BuildDrawList());
        Assert.Equal(UIDrawKind.RenderTexture, cmd.Kind);
        Assert.Same(rt, cmd.RenderTexture);
        Assert.Equal(raw.uvRect, cmd.Uv);
    }

    [Fact]
    public void RoundedShapesKeepTheirCornersInsideSmallRectangles()
    {
        var ui = new UiFixture(1920, 1080);
        var big = ui.Box("Big", 0, 0, 300, 200);
        big.sprite = Sprite.RoundedPanel;
        var thin = ui.Box("Thin", 0, 300, 300, 8);
        thin.sprite = Sprite.RoundedPanel;
        var cmds = ui.World.UI.BuildDrawList();
        Assert.Equal(UISystem.PanelCornerRadius * 1.5f, cmds[0].CornerRadius, 3);
        // The thin bar is 8 units high, 12 pixels at scale 1.5, and its radius is held to half of
        // that, 6 pixels. The big panel has room for the full radius.
        Assert.Equal(8 * 1.5f / 2, cmds[1].CornerRadius, 3);
    }
}
