using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Dashblade.Desktop;

/// <summary>
/// Checks, before raylib tries, that a window can open: a display, the X libraries and an OpenGL 3.3 context.
/// When GLFW fails at any of these, raylib goes on and crashes inside InitWindow, before the program could
/// say what is wrong; here each lack becomes one sentence that says what to install.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>What a window cannot do without, and the Debian package that brings it.</summary>
    internal static readonly (string library, string package)[] Libraries =
    {
        ("libX11.so.6", "libx11-6"),
        ("libGL.so.1", "libgl1"),
    };

    private const string MesaInstall = "sudo apt-get install libgl1 libgl1-mesa-dri libglx-mesa0";

    /// <summary>Null when a window can be tried; otherwise one sentence (no final stop) saying what is missing and how to get it.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open a window on (DISPLAY is not set): start the game from a desktop session, or under a virtual display (sudo apt-get install xvfb xauth, then xvfb-run -a), or play it without a window with --headless"
                : null;
        var missing = MissingLibrary(name =>
        {
            if (!NativeLibrary.TryLoad(name, out var h)) return false;
            NativeLibrary.Free(h);
            return true;
        });
        if (missing != null) return missing;
        return OpenGlProblem(x);
    }

    /// <summary>The first library of <see cref="Libraries"/> that does not load, as the sentence for the player.</summary>
    internal static string MissingLibrary(Func<string, bool> loads)
    {
        foreach (var (library, package) in Libraries)
            if (!loads(library)) return $"the library {library} that the window needs is not installed: install it with sudo apt-get install {package}";
        return null;
    }

    internal static string OpenGlMissing(string display)
        => $"the display '{display}' offers no OpenGL 3.3, which the game draws with: install Mesa's drivers with {MesaInstall}, or update the graphics driver";

    // GLX names from glx.h and GLX_ARB_create_context.
    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 1;

    private static int xErrors;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        // Xlib's own handler would end the process; a refused context is an answer here, not a crash.
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    /// <summary>
    /// Opens the display and asks GLX for the context GLFW will ask for (3.3 core, on a double-buffered RGBA
    /// window config), then lets it go: a few milliseconds, spent while workers build the game.
    /// </summary>
    private static string OpenGlProblem(string name)
    {
        IntPtr x11 = IntPtr.Zero, gl = IntPtr.Zero;
        try
        {
            x11 = NativeLibrary.Load("libX11.so.6");
            gl = NativeLibrary.Load("libGL.so.1");
            var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var free = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
            if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseExport) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procExport)
                || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyExport))
                return OpenGlMissing(name);
            var choose = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseExport;
            var getProc = (delegate* unmanaged<byte*, IntPtr>)procExport;
            var destroy = (delegate* unmanaged<IntPtr, IntPtr, void>)destroyExport;

            var display = openDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"the X display '{name}' cannot be opened: start the game from the desktop session it belongs to, or check DISPLAY and the X authority (xauth)";
            var previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountXError);
            try
            {
                int* configAttributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
                int count = 0;
                var configs = choose(display, defaultScreen(display), configAttributes, &count);
                if (configs == null || count == 0) return OpenGlMissing(name);
                try
                {
                    IntPtr createExport;
                    fixed (byte* fn = "glXCreateContextAttribsARB\0"u8) createExport = getProc(fn);
                    if (createExport == IntPtr.Zero) return OpenGlMissing(name);
                    var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createExport;
                    int* contextAttributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
                    Volatile.Write(ref xErrors, 0);
                    var context = create(display, configs[0], IntPtr.Zero, 1, contextAttributes);
                    sync(display, 0);
                    if (context != IntPtr.Zero) destroy(display, context);
                    sync(display, 0);
                    return context == IntPtr.Zero || Volatile.Read(ref xErrors) > 0 ? OpenGlMissing(name) : null;
                }
                finally
                {
                    free((IntPtr)configs);
                }
            }
            finally
            {
                setErrorHandler(previous);
                closeDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The libraries were found a moment ago; one without the expected entry points is let through to GLFW.
            return null;
        }
        finally
        {
            if (gl != IntPtr.Zero) NativeLibrary.Free(gl);
            if (x11 != IntPtr.Zero) NativeLibrary.Free(x11);
        }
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
            // Windows' opengl32 exports its functions as stdcall, which is the platform default on x64 anyway.
            var text = ((delegate* unmanaged<uint, byte*>)export)(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}
