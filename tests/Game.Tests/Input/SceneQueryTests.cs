/*
 * These tests drive the static query helpers of RTSSelection and RTSUtil against a live scene:
 * what stands at a screen position, where the mouse or a camera ray meets the ground, what is on
 * screen, which game tip is active and whether the interface lies under the pointer. Each test
 * opens its own InputScene, places objects through it and turns their world positions back into
 * screen points, so the pixel values follow from the camera. Input moves take effect only after
 * frames have run, hence the calls to Frames before the queries that read the pointer.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game;

namespace Game.Tests.Input;

public class SceneQueryTests
{
    private const string Own = RTSUtil.own;

    [Fact]
    public void HitTestFindsOnlyRegisteredSelectables()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        var at = new Vector3(s.ScreenOf(unit), 0);
        Assert.Same(unit, RTSSelection.GetSelectableAtPosition(at));
        // The unit still stands in the scene after this call, so the null result shows that the
        // hit test depends on registration and not on what is visible.
        RTSSelection.RemoveFromSelectables(unit);
        Assert.Null(RTSSelection.GetSelectableAtPosition(at));
    }

    [Fact]
    public void ObstaclesAndTerrainAreNotHitTested()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        var at = new Vector3(s.ScreenOf(unit), 0);
        var ray = s.Cam.ScreenPointToRay(at);
        var rock = s.World.CreateObject("Rock");
        rock.Layer = GameLayers.Obstacle;
        rock.Transform.Position = ray.GetPoint(20);
        rock.AddComponent<BoxCollider>().size = new Vector3(3, 3, 3);
        s.Frames();
        // Checks the setup first: a ray against every layer (mask -1) meets the rock, 20 units
        // along, before the unit. If the rock were not in front, finding the unit below would
        // prove nothing.
        Assert.True(s.World.Physics.Raycast(ray, 150, -1, out var hit) && hit.sceneObject == rock);
        // Only buildings and units are tested: the unit behind the rock is found, the ground and the rock alone are not.
        Assert.Same(unit, RTSSelection.GetSelectableAtPosition(at));
        // With the unit inactive only the rock and the terrain remain on the same ray, and neither
        // counts as a hit.
        unit.SceneObject.SetActive(false);
        Assert.Null(RTSSelection.GetSelectableAtPosition(at));
        Assert.Null(RTSSelection.GetSelectableAtPosition(new Vector3(s.ScreenOfGround(-5, 5), 0)));
    }

    [Fact]
    public void MouseWorldPositionIsTheTerrainPointOrInfinity()
    {
        using var s = new InputScene();
        var ground = s.ScreenOfGround(3, 12);
        s.Input.MoveTo(ground.X, ground.Y);
        s.Frames();
        var p = RTSUtil.GetMouseWorldPosition();
        // The ground point is turned into pixels and back, so the result is compared within 0.05
        // units and not exactly.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 12), p) < 0.05f, p.ToString());

        // The test map's terrain ends at z = 40; the rig looks at z = 57.
        using var beyond = new InputScene(new Vector3(0, 0, 57));
        // The first scene is still open here, so the static helper has to answer for the scene
        // created last. A pointer that meets no terrain yields the NoPoint value, which callers
        // must check before using the position.
        Assert.Equal(Mathf.NoPoint, RTSUtil.GetMouseWorldPosition());
    }

    /// <summary>
    /// The right and top edges count as visible: x = 1280 passes and 1280.5 fails, y = 720 passes.
    /// On the low side 0.01 passes and -0.5 fails.
    /// </summary>
    [Theory]
    [InlineData(1280f, 360f, true)]
    [InlineData(1280.5f, 360f, false)]
    [InlineData(640f, 720f, true)]
    [InlineData(-0.5f, 360f, false)]
    [InlineData(0.01f, 0.01f, true)]
    public void VisibleOnScreenIncludesTheEdges(float x, float y, bool visible)
    {
        using var s = new InputScene();
        // The pixel is projected to a point at depth 30 in front of the camera, so only x and y
        // decide the outcome.
        var world = s.Cam.ScreenToWorldPoint(new Vector3(x, y, 30));
        Assert.Equal(visible, RTSUtil.IsVisibleOnScreen(world));
    }

    [Fact]
    public void PointAboveTheHorizonMissesTheGroundPlane()
    {
        using var s = new InputScene();
        var up = s.World.CreateObject("Up").AddComponent<Engine.Rendering.Camera>();
        up.Transform.Position = new Vector3(0, 10, 0);
        // The camera stands at height 10 and its view climbs 0.2 for each unit forward. Rays
        // through the upper part of the screen therefore rise away from y = 0 and never meet the
        // plane.
        up.Transform.Forward = new Vector3(0, 0.2f, 1);
        Assert.False(RTSUtil.GetCameraScreenPointOnGroundPlane(up, new Vector3(640, 700, 0), out var p));
        // On a miss the out point is filled with NaN, so the returned bool must be checked before
        // the point is used.
        Assert.True(float.IsNaN(p.X));
        Assert.False(RTSUtil.GetCameraViewPointOnGroundPlane(up, new Vector3(0.5f, 0.9f, 0), out p));
        Assert.True(RTSUtil.GetCameraViewPointOnGroundPlane(s.Cam, new Vector3(0.5f, 0.5f, 0), out p));
        Assert.Equal(0, p.Y, 0.001f);
    }

    /// <summary>
    /// Each number is the done flag of the tip at that index in the default list. With { 1, 0, 0,
    /// 0, 0 } only the click tip is done, so the select tip is next; with { 0, 1, 0, 0, 0 } the
    /// click tip at index 0 is still open and comes first. When all are done the active tip has a
    /// null name.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0, 0, 0 }, RTSUtil.selectTip)]
    [InlineData(new[] { 0, 1, 0, 0, 0 }, RTSUtil.clickTip)]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, null)]
    public void ActiveTipIsTheFirstNotDone(int[] done, string? expected)
    {
        using var s = new InputScene();
        var tips = CameraRig.DefaultGameTips();
        // The flags must be stored before the list is reversed, or done[i] would be paired with
        // the wrong tip.
        for (int i = 0; i < tips.Count; i++) s.World.Settings.SetInt(tips[i].name!, done[i]);
        // Given out of order: the tips are offered by position.
        tips.Reverse();
        RTSUtil.Prepare(s.Cam, s.UI, null, null, null, tips);
        Assert.Equal(expected, s.UI.GetActiveGameTip().name);
    }

    [Fact]
    public void TipsAreCompletedOnlyInOrder()
    {
        using var s = new InputScene();
        Assert.Equal(RTSUtil.clickTip, s.UI.GetActiveGameTip().name);
        // The click tip is still active, so completing a later one is ignored and its setting
        // stays 0.
        RTSUtil.CompleteTip(RTSUtil.collectTip);
        Assert.Equal(0, s.World.Settings.GetInt(RTSUtil.collectTip));

        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        s.Click(s.ScreenOf(unit));
        Assert.Equal(1, s.World.Settings.GetInt(RTSUtil.clickTip));
        Assert.Equal(RTSUtil.selectTip, s.UI.GetActiveGameTip().name);
    }

    [Fact]
    public void InterfaceUnderThePointerIsReportedTopmostFirst()
    {
        using var s = new InputScene();
        var canvas = Engine.UI.UIBuilder.CreateCanvas(s.World, "Hud", scaleMode: Engine.UI.CanvasScaleMode.ConstantPixelSize);
        var panel = Engine.UI.UIBuilder.CreateImage(canvas.Transform, "Panel", Color.White);
        panel.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 100));
        var button = Engine.UI.UIBuilder.CreateImage(panel.Transform, "Button", Color.White);
        // The button covers pixels 10 to 60 on both axes, inside the 300 by 100 panel. The pointer
        // at (20, 20) is over both, and the child must be reported before its parent.
        button.rectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        s.Input.MoveTo(20, 20);
        s.Frames();
        Assert.True(RTSUtil.IsPointerOverUIObject(out var hit));
        Assert.Same(button.SceneObject, hit.sceneObject);
        s.Input.MoveTo(640, 400);
        s.Frames();
        Assert.False(RTSUtil.IsPointerOverUIObject(out hit));
        // A miss also clears the out value, so no hit from the earlier query lingers.
        Assert.Null(hit.sceneObject);
    }

    [Fact]
    public void PressOverTheInterfaceSelectsNothing()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        var at = s.ScreenOf(unit);
        var canvas = Engine.UI.UIBuilder.CreateCanvas(s.World, "Hud", scaleMode: Engine.UI.CanvasScaleMode.ConstantPixelSize);
        // The 40 by 40 panel is centred on the unit's screen point, so a click that would
        // otherwise select the unit lands on the interface first.
        Engine.UI.UIBuilder.CreateImage(canvas.Transform, "Panel", Color.White).rectTransform.Place(Vector2.Zero, at - new Vector2(20, 20), new Vector2(40, 40));
        s.Click(at);
        Assert.Empty(s.Selected);
    }

    [Fact]
    public void HoveringAUnitPreSelectsItUntilThePointerLeaves()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        var at = s.ScreenOf(unit);
        s.Input.MoveTo(at.X, at.Y);
        s.Frames();
        Assert.True(unit.preSelected);
        Assert.Same(unit.SceneObject, s.World.GetSystem<PointerHover>().hovered);
        // The move of 200 pixels takes the pointer off the unit; the flag must then drop without
        // any click.
        s.Input.MoveTo(at.X + 200, at.Y);
        s.Frames();
        Assert.False(unit.preSelected);
    }
}
