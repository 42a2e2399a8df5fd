using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Rendering.Texture2D;

namespace Engine.Raylib.Capture;

/// <summary>
/// Reads the window's pixels for the engine's <see cref="ScreenCapture"/>. Requests made with
/// <see cref="ScreenCapture.RequestCapture"/> are answered inside the drawing, after everything
/// else is drawn (hand this pass to the host last), so they get the complete frame.
/// </summary>
public sealed class RaylibScreenCapturePass : IRaylibPass, IScreenCaptureProvider
{
    private ScreenCapture? _capture;

    public void Load(World world)
    {
        _capture = world.GetSystem<ScreenCapture>();
        _capture.Provider = this;
    }

    public void BeforeFrame(World world) { }

    public void DrawOverlay(World world)
    {
        if (_capture is { HasPendingRequests: true }) _capture.CompleteRequests(CaptureFrame());
    }

    public void AfterDraw(World world) { }

    public void Unload()
    {
        if (_capture?.Provider == this) _capture.Provider = null;
        _capture = null;
    }

    /// <summary>The drawing surface as it is now, opaque, row 0 at the bottom.</summary>
    public EngineTexture CaptureFrame() => ReadScreen();

    /// <inheritdoc cref="CaptureFrame"/>
    public static unsafe EngineTexture ReadScreen()
    {
        // Shapes still waiting in raylib's batch are not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new EngineTexture(Math.Max(1, image.Width), Math.Max(1, image.Height)) { Name = "Screen" };
            int stride = image.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, stride * image.Height);
            for (int y = 0; y < image.Height; y++)
                src.Slice(y * stride, stride).CopyTo(tex.Pixels.AsSpan((image.Height - 1 - y) * stride, stride));
            for (int i = 3; i < tex.Pixels.Length; i += 4) tex.Pixels[i] = 255;
            tex.Apply();
            return tex;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
