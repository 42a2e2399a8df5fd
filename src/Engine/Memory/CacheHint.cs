using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Memory;

/// <summary>
/// Asks the processor to start loading part of an object while other work runs, for loops that
/// read fields of many objects spread over the heap. A hint only: it reads nothing, changes
/// nothing and cannot fault, whatever the object or the offset.
/// </summary>
public static class CacheHint
{
    /// <summary>Starts loading the line <paramref name="offset"/> bytes into <paramref name="obj"/>; null is ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? obj, int offset = 0)
    {
        if (obj == null || !Sse.IsSupported) return;
        Sse.Prefetch0((byte*)Unsafe.As<object, nint>(ref obj) + offset);
    }
}
