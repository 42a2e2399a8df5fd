using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Rendering.Texture2D;

namespace Engine.Raylib.UI;

/// <summary>
/// GPU copies of the engine's pictures, uploaded again when a picture's version moves on, with
/// a colourless copy for greyed-out images. Copies not drawn for a while are freed.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private readonly GpuCopies<EngineTexture, Texture2D> _colour = Copies(gray: false);
    private readonly GpuCopies<EngineTexture, Texture2D> _gray = Copies(gray: true);

    public Texture2D Get(EngineTexture texture, bool gray)
    {
        (gray ? _gray : _colour).TryGet(texture, out var tex);
        return tex;
    }

    /// <summary>Ends a frame: frees copies unused for a while.</summary>
    public void EndFrame()
    {
        _colour.EndFrame();
        _gray.EndFrame();
    }

    private static GpuCopies<EngineTexture, Texture2D> Copies(bool gray) => new(
        t => t.Version,
        (EngineTexture t, out Texture2D tex) => { tex = Upload(t, gray); return true; },
        (EngineTexture t, ref Texture2D tex) => { RL.UpdateTexture(tex, TopDown(t, gray)); return true; },
        tex => RL.UnloadTexture(tex));

    private static Texture2D Upload(EngineTexture texture, bool gray)
    {
        var image = RL.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.UpdateTexture(tex, TopDown(texture, gray));
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>The picture's rows from the top, as raylib stores them.</summary>
    private static byte[] TopDown(EngineTexture t, bool gray)
    {
        var src = t.Pixels;
        var dst = new byte[src.Length];
        int stride = t.Width * 4;
        for (int y = 0; y < t.Height; y++) Buffer.BlockCopy(src, (t.Height - 1 - y) * stride, dst, y * stride, stride);
        if (gray)
            for (int i = 0; i < dst.Length; i += 4)
            {
                byte l = (byte)((dst[i] * 77 + dst[i + 1] * 150 + dst[i + 2] * 29) >> 8);
                dst[i] = dst[i + 1] = dst[i + 2] = l;
            }
        return dst;
    }

    public void Dispose()
    {
        _colour.Dispose();
        _gray.Dispose();
    }
}
