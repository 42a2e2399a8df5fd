using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// glFlush, which raylib does not expose: it hands the commands queued so far to the driver
/// without waiting for them. A software driver starts rasterising then instead of at the swap.
/// </summary>
internal static class GlFlush
{
    private static bool _missing;

    public static void Flush()
    {
        if (_missing) return;
        try
        {
            Native();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the driver still draws everything, only at the swap.
            _missing = true;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void Native();
}
