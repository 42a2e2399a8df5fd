using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class FrustumTests
{
    private static Camera MakeCamera(World world, bool ortho)
    {
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var o = world.CreateObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 10f;
        cam.farClipPlane = 200f;
        o.Transform.Position = new Vector3(0, 30, -30);
        o.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    private static Frustum FrustumOf(Camera cam) => new(cam.ViewMatrix * cam.ProjectionMatrix);

    [Theory]
    // Where the camera looks, small and large.
    [InlineData(0f, 0f, 0f, 0.5f, false, true)]
    [InlineData(0f, 0f, 0f, 0.5f, true, true)]
    // Behind the camera.
    [InlineData(0f, 40f, -60f, 0.5f, false, false)]
    // Far off to one side.
    [InlineData(200f, 0f, 0f, 1f, false, false)]
    [InlineData(30f, 0f, 0f, 1f, true, false)]
    // Beyond the far plane.
    [InlineData(0f, -150f, 150f, 1f, false, false)]
    public void BoxesInsideAndOutsideTheView(float x, float y, float z, float half, bool ortho, bool expected)
    {
        var cam = MakeCamera(new World(), ortho);
        Assert.Equal(expected, FrustumOf(cam).Intersects(new Vector3(x, y, z), new Vector3(half)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxJustOverTheEdgeStaysWhileOneJustPastItGoes(bool ortho)
    {
        var cam = MakeCamera(new World(), ortho);
        var frustum = FrustumOf(cam);
        // March right from the centre of the view until the box's middle leaves the screen.
        float x = 0;
        while (cam.WorldToScreenPoint(new Vector3(x, 0, 0)).X < 1280) x += 0.05f;
        // Its middle is off screen but its left half is not: it must still be drawn.
        Assert.True(frustum.Intersects(new Vector3(x + 0.4f, 0, 0), new Vector3(0.5f)));
        // Far enough right that no corner can be seen.
        Assert.False(frustum.Intersects(new Vector3(x + 5f, 0, 0), new Vector3(0.5f)));
    }

    [Fact]
    public void EveryCornerOfTheTurnedAndScaledBoxLiesInItsWorldBox()
    {
        var local = new Bounds(new Vector3(0.1f, 0.85f, 0), new Vector3(1f, 2f, 0.6f));
        var world = Matrix4x4.CreateScale(0.72f, 0.5f, 0.6f)
            * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f)
            * Matrix4x4.CreateTranslation(5, 1, -3);

        Frustum.TransformBounds(local, world, out var center, out var extents);

        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = local.center + local.extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = Vector3.Transform(corner, world);
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        // The world box is exactly the corners' box: not smaller (parts would vanish), not larger.
        AssertClose(mn, center - extents);
        AssertClose(mx, center + extents);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
