using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Turns a depth texture into one the shaders read as a shadow sampler (sampler2DShadow), which
/// raylib does not offer: a read compares against the texels and, filtered linearly, blends the
/// four nearest results, a 2 x 2 filter in one read.
/// </summary>
internal static class GlDepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int Linear = 0x2601;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    /// <summary>False where the driver library lacks the calls.</summary>
    public static bool Enable(uint texture)
    {
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
            glTexParameteri(Texture2D, TextureMinFilter, Linear);
            glTexParameteri(Texture2D, TextureMagFilter, Linear);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
}
