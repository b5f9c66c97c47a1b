using System.Runtime.InteropServices;

namespace Dashblade.Desktop;

/// <summary>
/// Checks that the X display can be opened before raylib tries: when GLFW cannot open it, raylib goes on
/// and crashes inside InitWindow, before the program could say what is wrong.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "there is no display to open a window on (DISPLAY is not set)" : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the X display '{x}' cannot be opened";
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
