using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Where OpenGL runs on the CPU the driver allocates its vertex buffers for every draw and frees
/// them after. glibc hands such blocks back to the kernel (unmapping large ones, trimming the heap's
/// top), so the next frame faults every page in again, zeroed: about a fifth of the drawing
/// thread's time with a crowd on screen. Keeping the freed memory in the heap for reuse ends that.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int TopPad = -2;
    private const int MmapThreshold = -3;

    /// <summary>Blocks below this come from the heap and go back to it; glibc's own upper bound for its sliding threshold is 32 MB.</summary>
    public const int KeepBlocksBelow = 64 << 20;
    /// <summary>Free memory at the heap's top kept before any is handed back.</summary>
    public const int KeepFreeTop = 256 << 20;
    public const int GrowBy = 16 << 20;

    /// <summary>
    /// Asks glibc to keep freed memory; false where that is not possible (not Linux, not glibc) or
    /// the environment already tunes the allocator (MALLOC_*_ variables), which then wins.
    /// </summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var key in Environment.GetEnvironmentVariables().Keys)
            if (key is string name && name.StartsWith("MALLOC_", StringComparison.Ordinal) && name.EndsWith('_')) return false;
        try
        {
            return mallopt(MmapThreshold, KeepBlocksBelow) == 1
                && mallopt(TrimThreshold, KeepFreeTop) == 1
                && mallopt(TopPad, GrowBy) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
