using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures for materials. Engine pixels start with the bottom row, which
/// is also the first row OpenGL takes, so texture coordinates (0, 0) mean bottom-left in both.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly GpuCopies<Engine.Rendering.Texture2D, uint> _copies = new(
        t => t.Version, Upload, Update, id => Rlgl.UnloadTexture(id));

    public uint Get(Engine.Rendering.Texture2D texture)
    {
        _copies.TryGet(texture, out uint id);
        return id;
    }

    public void EndFrame() => _copies.EndFrame();

    private static bool Upload(Engine.Rendering.Texture2D texture, out uint id)
    {
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return true;
    }

    private static bool Update(Engine.Rendering.Texture2D texture, ref uint id)
    {
        fixed (byte* p = texture.Pixels)
            Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
        return true;
    }

    public void Dispose() => _copies.Dispose();
}
