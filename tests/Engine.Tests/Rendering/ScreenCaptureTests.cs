/*
 * Covers taking pictures of the screen through the ScreenCapture system, both headless and with a
 * provider standing in for a graphics backend. FakeScreen supplies a frame whose pixels encode
 * their own coordinates, so a copied region can be checked exactly. Requests made by callback are
 * answered by the frame step when headless, but wait for CompleteRequests once a provider is set.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ScreenCaptureTests
{
    private sealed class FakeScreen : IScreenCaptureProvider
    {
        public int Calls;
        public Texture2D CaptureFrame()
        {
            Calls++;
            var t = new Texture2D(8, 4);
            // Red is x * 30 and green y * 60, at most 210 and 180, so no value wraps in a byte.
            // The alpha of 128 shows whether a copy is really made opaque.
            for (int y = 0; y < 4; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, Color.FromBytes((byte)(x * 30), (byte)(y * 60), 0, 128));
            return t;
        }
    }

    [Fact]
    public void HeadlessTheScreenIsOpaqueBlackOfItsSize()
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = 320;
        host.World.Screen.Height = 180;
        var shot = host.World.GetSystem<ScreenCapture>().CaptureScreen();
        Assert.Equal(320, shot.Width);
        Assert.Equal(180, shot.Height);
        Assert.Equal(Color.Black, shot.GetPixel(10, 10));
    }

    [Fact]
    public void ReadPixelsCopiesARegionOpaqueAndClipsAtTheEdges()
    {
        var host = new HeadlessHost();
        var capture = host.World.GetSystem<ScreenCapture>();
        capture.Provider = new FakeScreen();
        var into = new Texture2D(4, 4);
        into.Fill(Color.Blue);
        capture.ReadPixels(into, new Rect(6, 2, 4, 4), 1, 1);
        // Screen pixel (6, 2) lands on (1, 1): red 6 * 30 = 180, green 2 * 60 = 120. Pixel (2, 2)
        // comes from (7, 3), the last one on the screen.
        Assert.Equal(Color.FromBytes(180, 120, 0), into.GetPixel(1, 1));
        Assert.Equal(Color.FromBytes(210, 180, 0), into.GetPixel(2, 2));
        // Past the screen's right and top edges nothing is copied.
        Assert.Equal(Color.Blue, into.GetPixel(3, 1));
        Assert.Equal(Color.Blue, into.GetPixel(1, 3));
        Assert.Equal(Color.Blue, into.GetPixel(0, 0));
    }

    [Fact]
    public void RequestsAreAnsweredAtTheEndOfTheFrameHeadless()
    {
        var host = new HeadlessHost();
        var capture = host.World.GetSystem<ScreenCapture>();
        Texture2D? got = null;
        capture.RequestCapture(t => got = t);
        Assert.Null(got);
        host.Step();
        Assert.NotNull(got);
        Assert.False(capture.HasPendingRequests);
    }

    [Fact]
    public void WithABackendTheBackendAnswersRequests()
    {
        var host = new HeadlessHost();
        var capture = host.World.GetSystem<ScreenCapture>();
        var screen = new FakeScreen();
        capture.Provider = screen;
        int answers = 0;
        capture.RequestCapture(_ => answers++);
        host.Step();
        // The step leaves the request waiting, because the provider's side has to hand over the
        // finished frame.
        Assert.Equal(0, answers);
        capture.CompleteRequests(screen.CaptureFrame());
        Assert.Equal(1, answers);
    }

    [Fact]
    public void AThumbnailPngHasTheAskedSize()
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = 1920;
        host.World.Screen.Height = 1080;
        var png = host.World.GetSystem<ScreenCapture>().CaptureScreenPng(360, 202);
        var back = PngDecoder.Decode(png);
        Assert.Equal(360, back.Width);
        Assert.Equal(202, back.Height);
    }
}
