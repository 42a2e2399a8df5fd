using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Turns a depth texture into one the shaders read as a shadow sampler (sampler2DShadow), which
/// raylib does not offer: a read compares against the texels and, filtered linearly, blends the
/// four nearest results, a 2 x 2 filter in one read.
/// </summary>
internal static unsafe class GlDepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int Linear = 0x2601;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    // Both calls are as old as OpenGL 1.1, so every system's GL library exports them by name.
    private static readonly string[] Libraries =
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    /// <summary>False where no GL library with the calls is found.</summary>
    public static bool Enable(uint texture)
    {
        if (!TryFind(out var bindTexture, out var texParameter)) return false;
        bindTexture(Texture2D, texture);
        texParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameter(Texture2D, TextureCompareFunc, LessOrEqual);
        texParameter(Texture2D, TextureMinFilter, Linear);
        texParameter(Texture2D, TextureMagFilter, Linear);
        bindTexture(Texture2D, 0);
        return true;
    }

    private static bool TryFind(out delegate* unmanaged<int, uint, void> bindTexture, out delegate* unmanaged<int, int, int, void> texParameter)
    {
        bindTexture = null;
        texParameter = null;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "glBindTexture", out var bind) &&
                NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameter))
            {
                bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                texParameter = (delegate* unmanaged<int, int, int, void>)parameter;
                return true;
            }
        }
        return false;
    }
}
