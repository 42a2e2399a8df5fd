using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Rendering.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of the engine's pictures, uploaded again when a picture's version moves on, with
/// a colourless copy for greyed-out images. Copies not drawn for a while are freed.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private const int FramesKept = 300;

    private sealed class Entry
    {
        public Texture2D Color;
        public Texture2D? Gray;
        public int Version;
        public int GrayVersion = -1;
        public int LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new();
    private int _frame;

    public Texture2D Get(EngineTexture texture, bool gray)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Color = Upload(texture, false), Version = texture.Version };
            _entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            RL.UpdateTexture(e.Color, TopDown(texture, false));
            e.Version = texture.Version;
        }
        e.LastUsed = _frame;
        if (!gray) return e.Color;
        if (e.Gray == null) { e.Gray = Upload(texture, true); e.GrayVersion = texture.Version; }
        else if (e.GrayVersion != texture.Version) { RL.UpdateTexture(e.Gray.Value, TopDown(texture, true)); e.GrayVersion = texture.Version; }
        return e.Gray.Value;
    }

    /// <summary>Ends a frame: frees copies unused for <see cref="FramesKept"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (tex, e) in _entries.ToArray())
        {
            if (_frame - e.LastUsed <= FramesKept) continue;
            Free(e);
            _entries.Remove(tex);
        }
    }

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

    private static void Free(Entry e)
    {
        RL.UnloadTexture(e.Color);
        if (e.Gray != null) RL.UnloadTexture(e.Gray.Value);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
