using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures for materials. Engine pixels start with the bottom row, which
/// is also the first row OpenGL takes, so texture coordinates (0, 0) mean bottom-left in both.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public uint Id;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Engine.Rendering.Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public uint Get(Engine.Rendering.Texture2D texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(e.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                e.Version = texture.Version;
            }
            return e.Id;
        }
        uint id;
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        _entries[texture] = new Entry { Id = id, Version = texture.Version, LastUsedFrame = _frame };
        return id;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (tex, e) in _entries.ToArray())
        {
            if (_frame - e.LastUsedFrame <= UnusedFramesBeforeRelease) continue;
            Rlgl.UnloadTexture(e.Id);
            _entries.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Rlgl.UnloadTexture(e.Id);
        _entries.Clear();
    }
}
