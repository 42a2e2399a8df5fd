using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Finds out before opening a window whether there is a display to open it on. The bundled
/// raylib crashes inside InitWindow when its X11 connection fails, so this asks first.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise one line saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or use --headless)"
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 (XWayland); or use --headless";
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return "Cannot open the X display '" + display + "' (is the X server running?); or use --headless";
            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is not installed, so no window can open; install libx11-6 or use --headless";
        }
        catch (EntryPointNotFoundException)
        {
            return "The X11 client library is unusable, so no window can open; or use --headless";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
