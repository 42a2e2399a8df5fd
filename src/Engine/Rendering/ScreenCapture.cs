namespace Engine.Rendering;

/// <summary>
/// Reads the screen into pictures. The backend provides the pixels; without one (headless) the
/// screen reads as opaque black of the screen's size. Requests made with
/// <see cref="RequestCapture"/> are answered after the next frame has been drawn.
/// </summary>
public sealed class ScreenCapture : WorldSystem
{
    private readonly List<Action<Texture2D>> _pending = new();

    public IScreenCaptureProvider? Provider { get; set; }

    public bool HasPendingRequests => _pending.Count > 0;

    /// <summary>The whole screen as it is now.</summary>
    public Texture2D CaptureScreen()
    {
        if (Provider != null) return Provider.CaptureFrame();
        var blank = new Texture2D(Math.Max(1, World.Screen.Width), Math.Max(1, World.Screen.Height)) { Name = "Screen" };
        var px = blank.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        blank.Apply();
        return blank;
    }

    /// <summary>
    /// Copies the screen rectangle <paramref name="source"/> (pixels, origin bottom-left) into
    /// <paramref name="into"/> at (<paramref name="destX"/>, <paramref name="destY"/>), opaque;
    /// parts outside either picture are left out.
    /// </summary>
    public void ReadPixels(Texture2D into, Rect source, int destX = 0, int destY = 0)
    {
        var screen = CaptureScreen();
        int sx0 = (int)MathF.Floor(source.x), sy0 = (int)MathF.Floor(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
        for (int y = 0; y < h; y++)
        {
            int sy = sy0 + y, dy = destY + y;
            if ((uint)sy >= screen.Height || (uint)dy >= into.Height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = sx0 + x, dx = destX + x;
                if ((uint)sx >= screen.Width || (uint)dx >= into.Width) continue;
                int s = (sy * screen.Width + sx) * 4, d = (dy * into.Width + dx) * 4;
                into.Pixels[d] = screen.Pixels[s];
                into.Pixels[d + 1] = screen.Pixels[s + 1];
                into.Pixels[d + 2] = screen.Pixels[s + 2];
                into.Pixels[d + 3] = 255;
            }
        }
    }

    /// <summary>The screen resampled to a size and encoded as PNG (RGB, no alpha).</summary>
    public byte[] CaptureScreenPng(int width, int height) =>
        PngEncoder.Encode(ImageResize.Resample(CaptureScreen(), width, height), includeAlpha: false);

    /// <summary>Calls <paramref name="onCaptured"/> with the screen once the next frame is drawn.</summary>
    public void RequestCapture(Action<Texture2D> onCaptured) => _pending.Add(onCaptured ?? throw new ArgumentNullException(nameof(onCaptured)));

    /// <summary>The backend hands over the finished frame; every waiting request gets it.</summary>
    public void CompleteRequests(Texture2D frame)
    {
        var waiting = _pending.ToArray();
        _pending.Clear();
        foreach (var cb in waiting)
        {
            try { cb(frame); }
            catch (Exception e) { Log.Error("Screen capture callback failed: " + e); }
        }
    }

    protected internal override void OnEndOfFrame()
    {
        // With no backend nothing draws, so the frame is complete now.
        if (Provider == null && _pending.Count > 0) CompleteRequests(CaptureScreen());
    }
}
