namespace Engine.Raylib;

/// <summary>
/// Guesses, before the window opens, whether OpenGL will be drawn by the CPU (Mesa's llvmpipe and
/// the like). There every sample of a multisampled picture is rasterised, shaded and resolved in
/// software: 4x multisampling roughly doubles the frame's drawing time, so it is not asked for.
/// </summary>
internal static class SoftwareGl
{
    private static readonly string[] SoftwareDrivers = { "llvmpipe", "softpipe", "swrast", "lavapipe" };

    public static bool Likely() => Likely(Environment.GetEnvironmentVariable, Directory.Exists, OperatingSystem.IsLinux());

    /// <param name="environment">Reads an environment variable; null when unset.</param>
    /// <param name="directoryExists">Whether a directory exists.</param>
    /// <param name="linux">Whether this is Linux, where GPUs show as DRM devices.</param>
    public static bool Likely(Func<string, string?> environment, Func<string, bool> directoryExists, bool linux)
    {
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var driver = environment("GALLIUM_DRIVER");
        if (driver != null && Array.Exists(SoftwareDrivers, d => d.Equals(driver.Trim(), StringComparison.OrdinalIgnoreCase))) return true;
        // Without a DRM device Mesa has no GPU to hand the drawing to.
        return linux && !directoryExists("/dev/dri");
    }
}
