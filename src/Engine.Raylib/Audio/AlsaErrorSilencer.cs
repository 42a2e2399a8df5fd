using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Audio;

/// <summary>
/// ALSA writes every failed step of opening a device straight to the terminal (some forty lines on a
/// machine without a sound card). The game says once in its own log that it runs silent, so
/// ALSA's own error lines are dropped. Does nothing where there is no ALSA.
/// </summary>
public static class AlsaErrorSilencer
{
    private static bool _installed;

    /// <summary>Routes ALSA's error messages to a handler that drops them; true when ALSA took it.</summary>
    public static unsafe bool Install()
    {
        if (_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        _installed = setHandler(&Drop) == 0;
        return _installed;
    }

    // ALSA's handler takes a format and its arguments; they are not read, so the variadic tail is harmless.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }
}
