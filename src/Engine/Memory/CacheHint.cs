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
        // The address through the object's first field rather than through the variable: taking
        // the variable's address would keep it, and the caller's loop with it, out of registers.
        ref byte first = ref Unsafe.As<FirstField>(obj).Value;
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref first) - IntPtr.Size + offset);
    }

    // Any object seen as one with a byte as its first field, which lies just past the object's type pointer.
    private sealed class FirstField
    {
        public byte Value;
    }
}
