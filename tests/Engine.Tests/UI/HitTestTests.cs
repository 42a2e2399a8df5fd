/*
 * Checks which elements lie under a screen point and in what order they are reported, topmost
 * first. Most tests lay out overlapping boxes in a UiFixture and compare the names or records
 * found at a point. The last one goes through EventSystem.RaycastAll instead, which takes the
 * point from the event record and fills a list owned by the caller.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void LaterSiblingsChildrenAndHigherCanvasesComeFirst()
    {
        var ui = new UiFixture();
        var back = ui.Box("Back", 0, 0, 400, 400);
        ui.Box("Child", 50, 50, 100, 100, back.Transform);
        ui.Box("Front", 80, 80, 100, 100);
        var top = UIBuilder.CreateCanvas(ui.World, "Top", sortingOrder: 5);
        ui.Box("Popup", 90, 90, 20, 20, top.Transform);
        // A canvas with a lower order made later still sits below.
        var low = UIBuilder.CreateCanvas(ui.World, "Low", sortingOrder: -1);
        ui.Box("Under", 0, 0, 400, 400, low.Transform);

        // At (100, 100) the five boxes overlap: Popup covers 90 to 110, Front 80 to 180 and Child
        // 50 to 150. Canvas order decides first, then the later sibling, then child before parent.
        // At (300, 300) only the two 400-unit boxes remain.
        Assert.Equal(new[] { "Popup", "Front", "Child", "Back", "Under" }, ui.NamesAt(100, 100));
        Assert.Equal(new[] { "Back", "Under" }, ui.NamesAt(300, 300));
        Assert.Empty(ui.NamesAt(900, 600));
    }

    [Fact]
    public void ResultsCarryTheirRankAndHitRecordOfTheTopmost()
    {
        var ui = new UiFixture();
        ui.Box("A", 0, 0, 100, 100);
        ui.Box("B", 0, 0, 100, 100);
        // B is the later sibling of the same size, so it takes index 0 and the greater depth.
        // Index counts up from the topmost hit while depth falls.
        var hits = ui.HitsAt(10, 10);
        Assert.Equal(new[] { 0, 1 }, hits.Select(h => h.index));
        Assert.True(hits[0].depth > hits[1].depth);
        Assert.Same(ui.Canvas, hits[0].canvas);
        Assert.True(hits[0].isValid);
        Assert.False(default(RaycastResult).isValid);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("noRaycastTarget")]
    [InlineData("graphicDisabled")]
    [InlineData("groupBlocksNothing")]
    [InlineData("parentInactive")]
    [InlineData("scaledToZero")]
    [InlineData("canvasIgnored")]
    public void SkippedElementsAreNotHit(string how)
    {
        var ui = new UiFixture();
        ui.Box("Below", 0, 0, 200, 200);
        // The parent is a bare rectangle without a graphic, so it never shows up as a hit itself.
        // It is there so that a case can switch off the target through its ancestor, while Below
        // stays outside that subtree.
        var parent = UIBuilder.CreateRect(ui.Root, "Parent");
        parent.Stretch();
        var target = ui.Box("Target", 0, 0, 200, 200, parent.Transform);
        switch (how)
        {
            case "inactive": target.SceneObject.SetActive(false); break;
            case "noRaycastTarget": target.raycastTarget = false; break;
            case "graphicDisabled": target.enabled = false; break;
            case "groupBlocksNothing": parent.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "parentInactive": parent.SceneObject.SetActive(false); break;
            case "scaledToZero": target.Transform.LocalScale = Vector3.Zero; break;
            // Below lies on the same canvas and disappears with the target, so this case expects
            // no hit and returns before the shared assertion.
            case "canvasIgnored":
                ui.Canvas.blocksRaycasts = false;
                Assert.Empty(ui.NamesAt(50, 50));
                return;
        }
        Assert.Equal(new[] { "Below" }, ui.NamesAt(50, 50));
    }

    [Fact]
    public void AClippingMaskHidesTheOverflowFromTheHitTest()
    {
        var ui = new UiFixture();
        var clip = ui.Box("Clip", 0, 0, 100, 100);
        // With the clip box out of the hit test, Wide is the only candidate. Its area reaches x
        // 300, but the mask ends at 100, so the point at x 200 must miss.
        clip.raycastTarget = false;
        clip.SceneObject.AddComponent<RectMask2D>();
        ui.Box("Wide", 0, 0, 300, 50, clip.Transform);
        Assert.Equal(new[] { "Wide" }, ui.NamesAt(50, 25));
        Assert.Empty(ui.NamesAt(200, 25));
    }

    [Fact]
    public void EventSystemRaycastAllReadsTheRecordsPosition()
    {
        var ui = new UiFixture();
        ui.Box("Panel", 100, 100, 50, 50);
        var data = new PointerEventData(ui.World.EventSystem) { position = new Vector2(120, 120) };
        // The list starts with two stale entries. Finding a single result afterwards shows that
        // RaycastAll empties the list before filling it, and the second call shows the same when
        // nothing is hit.
        var results = new List<RaycastResult> { default, default };
        ui.World.EventSystem.RaycastAll(data, results);
        Assert.Equal("Panel", Assert.Single(results).sceneObject!.Name);
        data.position = new Vector2(10, 10);
        ui.World.EventSystem.RaycastAll(data, results);
        Assert.Empty(results);
    }
}
