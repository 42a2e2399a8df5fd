/*
 * Checks that a camera's conversions between world, screen, viewport and clip space agree with one
 * another, and which camera counts as the main one. MakeCamera hangs a tagged camera under a rig
 * and turns it towards the rig. The expected pixel values rest on the world's default screen being
 * 1280 by 720, which is not set here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(World world, bool ortho = false)
    {
        var rig = world.CreateObject("rig");
        var o = world.CreateObject("cam", rig);
        // MainCameraIsTheTaggedEnabledOne depends on this tag.
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.orthographic = ortho;
        o.Transform.LocalPosition = new Vector3(-35.822f, 50, -35.822f);
        o.Transform.LookAt(rig.Transform.Position);
        return cam;
    }

    /// <summary>
    /// The points include the origin corner and the last pixel, where errors in scale or offset
    /// show most; the ray is followed to the ground and projected back, to two decimals.
    /// </summary>
    [Theory]
    [InlineData(640, 360, false)]
    [InlineData(0, 0, false)]
    [InlineData(1279, 719, false)]
    [InlineData(100, 600, true)]
    public void ScreenPointRayHitsTheGroundWhereTheGroundProjectsBack(float sx, float sy, bool ortho)
    {
        var world = new World();
        var cam = MakeCamera(world, ortho);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.True(new PlaneY(Vector3.UnitY, Vector3.Zero).Raycast(ray, out var d));
        var ground = ray.GetPoint(d);
        var back = cam.WorldToScreenPoint(ground);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void ScreenCentreLooksAtTheRigAndUpIsUpOnScreen()
    {
        var world = new World();
        var cam = MakeCamera(world);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        // The screen origin is bottom-left: a point farther along the view lies higher on screen.
        var farther = cam.WorldToScreenPoint(new Vector3(5, 0, 5));
        Assert.True(farther.Y > centre.Y);
        // Right of the view direction (+x,+z forward => right is +x,-z) lands right on screen.
        var right = cam.WorldToScreenPoint(new Vector3(5, 0, -5));
        Assert.True(right.X > centre.X);
    }

    [Fact]
    public void ViewportAndScreenAgreeForASubRect()
    {
        var world = new World();
        var cam = MakeCamera(world);
        cam.rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        // The rect is the upper right quarter, so its middle lies at 640 + 320 = 960 and 360 + 180
        // = 540 in screen pixels.
        var r1 = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var r2 = cam.ScreenPointToRay(new Vector2(960, 540));
        Assert.True(Vector3.Distance(r1.Direction, r2.Direction) < 1e-5f);
    }

    [Fact]
    public void ProjectionMatrixMatchesThePickingMath()
    {
        var world = new World();
        var cam = MakeCamera(world);
        var p = new Vector3(3, 1, 7);
        // Vectors are rows here, so the view matrix comes first in the product. Dividing by W
        // gives coordinates from -1 to 1, while the viewport runs from 0 to 1: 0.75 there matches
        // 0.5 here.
        var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var vp = cam.WorldToViewportPoint(p);
        Assert.Equal(vp.X * 2 - 1, ndc.X, 4);
        Assert.Equal(vp.Y * 2 - 1, ndc.Y, 4);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void MainCameraIsTheTaggedEnabledOne()
    {
        var world = new World();
        Assert.Null(Camera.MainOf(world));
        var cam = MakeCamera(world);
        Assert.Same(cam, Camera.MainOf(world));
        // The tag stays on the object, so being disabled is what rules the camera out.
        cam.enabled = false;
        Assert.Null(Camera.MainOf(world));
    }
}
