using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.UI.Minimap;

public sealed class MiniMapTests : IDisposable
{
    private readonly MinimapGame _g = MinimapGame.Start();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void TheRectanglesCentreAndCornersAreTheMiddleAndEndsOfTheUnitSquare()
    {
        var r = _g.Picture;
        Assert.True(r.width > 100 && r.height > 100);
        Assert.Equal(new Vector2(0.5f, 0.5f), _g.Map.NormalizedClickPosition(r.center, false));
        Assert.Equal(Vector2.Zero, _g.Map.NormalizedClickPosition(new Vector2(r.xMin, r.yMin), true));
        Assert.Equal(Vector2.One, _g.Map.NormalizedClickPosition(new Vector2(r.xMax, r.yMax), false));
        // Outside the rectangle the values leave 0..1; clamping is not the minimap's business.
        var beyond = _g.Map.NormalizedClickPosition(new Vector2(r.xMax + r.width, r.yMin - r.height / 2), true);
        Assert.Equal(new Vector2(2f, -0.5f), beyond);
    }

    [Fact]
    public void TheMinimapCameraLooksStraightDownOnTheWholeLoadedMap()
    {
        // The tiny map's ground: 40 x 30 around (0, 0, 20).
        var cam = _g.MiniCam;
        Assert.True(cam.orthographic);
        Assert.Equal(new Vector3(0, 100, 20), cam.Transform.Position);
        Assert.Equal(20f, cam.orthographicSize, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Transform.Forward) < 1e-4f);
        // The map's +z is at the top of the picture, +x on the right.
        Assert.True(Vector3.Distance(Vector3.UnitZ, cam.Transform.Up) < 1e-4f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(20, 0, 35)).X > 0.99f);
        Assert.False(cam.renderAutomatically);
        Assert.NotNull(cam.targetTexture);
    }

    [Fact]
    public void APressAtTheCentreJumpsTheRigToTheGroundUnderTheMinimapCamerasCentre()
    {
        var centre = _g.MiniCam.Transform.Position;
        _g.Press(_g.Picture.center);
        var rig = _g.Rig.Position;
        Assert.Equal(Math.Clamp(centre.X, -27, 27), rig.X, 0.01f);
        Assert.Equal(Math.Clamp(centre.Z, 5, 57), rig.Z, 0.01f);
        Assert.Equal(0f, rig.Y, 0.001f);
    }

    [Theory]
    [InlineData(40f, 30f, 27f, 30f)]
    [InlineData(-40f, 30f, -27f, 30f)]
    [InlineData(10f, 0f, 10f, 5f)]
    [InlineData(-5f, 70f, -5f, 57f)]
    [InlineData(3f, 20f, 3f, 20f)]
    public void APressPutsTheRigOnThePointClampedToTheMapRange(float x, float z, float rigX, float rigZ)
    {
        // A wide view, so that points beyond the rig's range lie on the minimap.
        _g.MiniCam.GetComponent<MinimapFraming>()!.Fit(new Bounds(new Vector3(0, 0, 30), new Vector3(100, 0, 100)));
        _g.Press(_g.ScreenOf(new Vector3(x, 0, z)));
        Assert.Equal(rigX, _g.Rig.Position.X, 0.05f);
        Assert.Equal(rigZ, _g.Rig.Position.Z, 0.05f);
    }

    [Fact]
    public void NothingMovesWhileTimeIsStopped()
    {
        var before = _g.Rig.Position;
        _g.World.Time.timeScale = 0;
        _g.Press(_g.ScreenOf(new Vector3(10, 0, 30))).MoveTo(_g.ScreenOf(new Vector3(-10, 0, 20)), 5);
        Assert.Equal(before, _g.Rig.Position);

        // Called directly too, as the interface would call it.
        var e = new PointerEventData { position = _g.ScreenOf(new Vector3(10, 0, 30)) };
        _g.Map.OnPointerDown(e);
        _g.Map.OnDrag(e);
        Assert.Equal(before, _g.Rig.Position);
    }

    [Fact]
    public void ADragFollowsThePointerSmoothlyAndArrivesWhileTheButtonIsHeld()
    {
        var start = new Vector3(-5, 0, 15);
        var end = new Vector3(10, 0, 30);
        _g.Press(_g.ScreenOf(start));
        Assert.Equal(start.X, _g.Rig.Position.X, 0.05f);

        // Beyond the interface's drag threshold in one move: the rig goes a third of the way (1/30 s x 10).
        _g.MoveTo(_g.ScreenOf(end));
        float share = (_g.Rig.Position.X - start.X) / (end.X - start.X);
        Assert.InRange(share, 0.2f, 0.5f);

        _g.MoveTo(_g.ScreenOf(end), 30);
        Assert.Equal(end.X, _g.Rig.Position.X, 0.1f);
        Assert.Equal(end.Z, _g.Rig.Position.Z, 0.1f);

        // After the release the rig stays where it is.
        _g.Release().MoveTo(_g.Picture.center, 5);
        Assert.Equal(end.X, _g.Rig.Position.X, 0.1f);
    }

    [Fact]
    public void TheCameraRigKnowsTheMinimapSoAGroundDragDoesNotFightIt()
    {
        var input = _g.World.FindFirst<RTSInputController>()!;
        Assert.Same(MinimapHud.FrameOf(_g.Map), input.minimap);
        Assert.True(input.minimap!.ActiveInHierarchy);
    }
}
