using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Says in one sentence why a window cannot open, and what to install: a display, the X libraries and an
/// OpenGL 3.3 context. When GLFW fails at any of these, raylib goes on and crashes inside InitWindow, before
/// the program could say what is wrong; so the display and the libraries are checked before, and GLFW's own
/// report of a refused GL context is caught while the window opens.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>What a window cannot do without, and the Debian package that brings it.</summary>
    internal static readonly (string library, string package)[] Libraries =
    {
        ("libX11.so.6", "libx11-6"),
        ("libGL.so.1", "libgl1"),
    };

    /// <summary>Null when a window can be tried; otherwise one sentence (no final stop) saying what is missing and how to get it.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open a window on (DISPLAY is not set): start the game from a desktop session, or under a virtual display (sudo apt-get install xvfb xauth, then xvfb-run -a), or play it without a window with --headless"
                : null;
        // The window loads the same libraries at once: they stay loaded rather than being read twice.
        var missing = MissingLibrary(name => NativeLibrary.TryLoad(name, out _));
        if (missing != null) return missing;
        var lib = NativeLibrary.Load("libX11.so.6");
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return $"the X display '{x}' cannot be opened: start the game from the desktop session it belongs to, or check DISPLAY and the X authority (xauth)";
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return null;
    }

    /// <summary>The first library of <see cref="Libraries"/> that does not load, as the sentence for the player.</summary>
    internal static string MissingLibrary(Func<string, bool> loads)
    {
        foreach (var (library, package) in Libraries)
            if (!loads(library)) return $"the library {library} that the window needs is not installed: install it with sudo apt-get install {package}";
        return null;
    }

    internal static string OpenGlMissing() => OperatingSystem.IsLinux()
        ? "this display offers no OpenGL 3.3, which the game draws with: install Mesa's drivers with sudo apt-get install libgl1 libgl1-mesa-dri libglx-mesa0, or update the graphics driver"
        : "this machine offers no OpenGL 3.3, which the game draws with: update the graphics driver";

    // GLFW's codes for a context it cannot make: no such API, no such version, no such pixel format.
    private static readonly string[] ContextFailures = { "GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 " };

    private static volatile bool opening;

    /// <summary>Routes raylib's warnings through here (printed as raylib would) to see GLFW refuse the context.</summary>
    public static void WatchWindowOpening()
    {
        opening = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>The window is open: GLFW's later reports are only printed.</summary>
    public static void WindowOpened() => opening = false;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (opening && Array.Exists(ContextFailures, f => message.StartsWith(f, StringComparison.Ordinal)))
        {
            // raylib would go on with no context and crash: say what is missing and leave now.
            Console.Error.WriteLine($"dashblade: {OpenGlMissing()}.");
            Environment.Exit(1);
        }
        string kind = level switch { >= (int)TraceLogLevel.Fatal => "FATAL", >= (int)TraceLogLevel.Error => "ERROR", >= (int)TraceLogLevel.Warning => "WARNING", _ => "INFO" };
        Console.WriteLine($"{kind}: {message}");
    }

    /// <summary>The GL_RENDERER string of the context current on this thread (the window's), or null.</summary>
    public static string Renderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var export)) return null;
            const uint GlRenderer = 0x1F01;
            var text = ((delegate* unmanaged<uint, byte*>)export)(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}
