/*
 * Drives the camera rig and the control group keys through scripted input on a small map. Each
 * test builds an InputScene, which sets a 1280 by 720 screen and runs one frame, then presses
 * keys, moves the pointer or scrolls, and reads the rig's position or the selection. Input only
 * takes effect when frames run, so each action is followed by Frames, Step or a helper that runs
 * them. Positions are compared with the rig's starting point.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Input;

public class CameraAndGroupTests
{
    private const string Own = RTSUtil.own;

    [Fact]
    public void ControlGroupsAreSetAddedToAndRecalled()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -4, 8);
        var b = s.Spawn(UnitTemplates.Swordsman, Own, -2, 8);
        var c = s.Spawn(UnitTemplates.Archer, Own, 2, 8);
        var enemy = s.Spawn(UnitTemplates.Archer, RTSUtil.enemy, 25, 35);

        s.Select(a, b);
        s.Input.KeyDown(KeyCode.LeftControl);
        s.Key(KeyCode.Alpha1);
        s.Input.KeyUp(KeyCode.LeftControl);
        s.Select(c);
        s.Input.KeyDown(KeyCode.LeftShift);
        s.Key(KeyCode.Alpha1);
        s.Input.KeyUp(KeyCode.LeftShift);
        // Groups are stored under the number of their key, and 49 is KeyCode.Alpha1. The shifted
        // press appended c behind a and b.
        Assert.Equal(new[] { a, b, c }, s.UI.GetControlGroups()[49]);

        s.Select(enemy);
        // Deactivating b takes it out of the group, so the recall below yields a and c only. The
        // recall also replaces the enemy selection and clears its selected flag.
        b.SceneObject.SetActive(false);
        s.Key(KeyCode.Alpha1);
        Assert.Equal(new[] { a, c }, s.Selected);
        Assert.True(a.selected && c.selected);
        Assert.False(enemy.selected);
    }

    [Fact]
    public void PressingAGroupKeyTwiceQuicklyCentresTheCameraOnIt()
    {
        using var s = new InputScene(new Vector3(0, 0, 10));
        var a = s.Spawn(UnitTemplates.Swordsman, Own, 10, 30);
        var b = s.Spawn(UnitTemplates.Swordsman, Own, 14, 34);
        s.Select(a, b);
        s.UI.SetControlGroup((int)KeyCode.BackQuote);
        s.Key(KeyCode.BackQuote);
        // The first press only selects. The second moves the rig to the middle of the group: (10 +
        // 14) / 2 = 12 and (30 + 34) / 2 = 32.
        Assert.Equal(new Vector3(0, 0, 10), s.Controller.Transform.Position);
        s.Key(KeyCode.BackQuote);
        var rig = s.Controller.Transform.Position;
        Assert.Equal(12, rig.X, 0.2f);
        Assert.Equal(32, rig.Z, 0.2f);
    }

    [Fact]
    public void GroupKeyPressedTwiceSlowlyDoesNotMoveTheCamera()
    {
        using var s = new InputScene(new Vector3(0, 0, 10));
        var a = s.Spawn(UnitTemplates.Swordsman, Own, 10, 30);
        s.Select(a);
        s.UI.SetControlGroup((int)KeyCode.Alpha2);
        s.Key(KeyCode.Alpha2);
        // Half a second between the presses is too long for them to count as a double press.
        s.T.Step(0.5f);
        s.Key(KeyCode.Alpha2);
        Assert.Equal(new Vector3(0, 0, 10), s.Controller.Transform.Position);
    }

    /// <summary>
    /// The camera looks diagonally across the map, so up on the screen is +x and +z, and right is
    /// +x and -z. The signs are measured from the rig's start at z = 30.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.D, 1, -1)]
    [InlineData(KeyCode.RightArrow, 1, -1)]
    [InlineData(KeyCode.W, 1, 1)]
    [InlineData(KeyCode.UpArrow, 1, 1)]
    [InlineData(KeyCode.A, -1, 1)]
    [InlineData(KeyCode.S, -1, -1)]
    public void KeysPanTheRigAsSeenFromTheCamera(KeyCode key, int signX, int signZ)
    {
        using var s = new InputScene(new Vector3(0, 0, 30));
        s.Input.KeyDown(key);
        s.Frames(10);
        var rig = s.Controller.Transform.Position;
        Assert.Equal(signX, Math.Sign(rig.X));
        Assert.Equal(signZ, Math.Sign(rig.Z - 30));
    }

    /// <summary>
    /// The first three rows touch the left, right and top edges and pan like A, D and W. The last
    /// two, a pointer outside the window and one in its middle, must leave the rig still.
    /// </summary>
    [Theory]
    [InlineData(2f, 360f, true, -1, 1)]
    [InlineData(1277f, 360f, true, 1, -1)]
    [InlineData(640f, 718f, true, 1, 1)]
    [InlineData(2f, 360f, false, 0, 0)]
    [InlineData(640f, 360f, true, 0, 0)]
    public void PointerAtTheWindowsEdgePansOnlyWhileInside(float x, float y, bool inside, int signX, int signZ)
    {
        using var s = new InputScene(new Vector3(0, 0, 30));
        s.Input.MoveTo(x, y).SetInside(inside);
        s.Frames(10);
        var rig = s.Controller.Transform.Position;
        // Rounding to three decimals keeps tiny float drift from giving a sign of 1 or -1 where 0
        // is expected.
        Assert.Equal(signX, Math.Sign(MathF.Round(rig.X, 3)));
        Assert.Equal(signZ, Math.Sign(MathF.Round(rig.Z - 30, 3)));
    }

    [Fact]
    public void KeysStopAtTheMapClamps()
    {
        using var s = new InputScene(new Vector3(20, 0, 50));
        s.Input.KeyDown(KeyCode.W);
        s.Input.KeyDown(KeyCode.D);
        // W and D both push towards +x while their z parts oppose each other. Five seconds is long
        // enough to cover the 7 units from 20 to the limit, where the clamp leaves exactly 27.
        s.T.Step(5f);
        var rig = s.Controller.Transform.Position;
        Assert.Equal(27f, rig.X);
        Assert.True(rig.Z <= 57f);
    }

    [Fact]
    public void DragPastTheRightLimitStopsAt27()
    {
        using var s = new InputScene(new Vector3(24, 0, 30));
        var start = new Vector2(900, 360);
        s.Press(start);
        // The pointer travels 600 pixels to the left, from 900 to 300, which pulls the rig to the
        // right. It starts only 3 units short of its limit.
        for (int i = 1; i <= 30; i++) s.DragTo(start - new Vector2(i * 20, 0));
        s.Release();
        Assert.Equal(27f, s.Controller.Transform.Position.X, 0.001f);
    }

    [Theory]
    [InlineData(-100f, 70f)]
    [InlineData(100f, 20f)]
    [InlineData(-1f, 54f)]
    public void WheelChangesTheCameraHeightWithinLimitsAlongItsLine(float wheel, float height)
    {
        using var s = new InputScene();
        var cam = s.Controller.cameraTransform!;
        var direction = Vector3.Normalize(cam.LocalPosition);
        var forward = cam.Forward;
        s.Input.Scroll(wheel);
        // Three seconds let the height settle. The wheel values of -100 and 100 run into the
        // limits 70 and 20, while -1 ends between them.
        s.T.Step(3f);
        Assert.Equal(height, cam.LocalPosition.Y, 0.05f);
        // An unchanged direction from the rig means that zooming only scales the camera's local
        // position.
        Assert.True(Vector3.Distance(direction, Vector3.Normalize(cam.LocalPosition)) < 1e-4f);
        Assert.Equal(forward, cam.Forward);
    }

    [Fact]
    public void DragThatStartsOnTheMinimapDoesNotMoveTheCamera()
    {
        using var s = new InputScene(new Vector3(0, 0, 30));
        var canvas = Engine.UI.UIBuilder.CreateCanvas(s.World, "Hud", scaleMode: Engine.UI.CanvasScaleMode.ConstantPixelSize);
        var map = Engine.UI.UIBuilder.CreateImage(canvas.Transform, "Minimap", Color.White);
        map.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        s.Controller.minimap = map.SceneObject;
        s.Press(new Vector2(100, 100));
        // The drag ends at x = 180, still over the 200 pixel wide image, so no part of it happens
        // on open ground.
        for (int i = 1; i <= 10; i++) s.DragTo(new Vector2(100 + i * 8, 100));
        s.Release();
        Assert.Equal(new Vector3(0, 0, 30), s.Controller.Transform.Position);
    }
}
