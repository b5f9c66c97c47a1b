using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The parts of opening a window that need no window yet, begun on workers as the program starts, for a run
/// that will likely open one, while the command line is read and the game is built:
/// <list type="bullet">
/// <item>asking the display (<see cref="DisplayProbe.Problem"/>);</item>
/// <item>loading Mesa's driver, most of it LLVM, which GLX would otherwise load on the main thread;</item>
/// <item>starting the window library, which reads the keyboard's compose table twice on its way.</item>
/// </list>
/// The main thread then opens the window itself. A run that opens none waits for the workers before it ends,
/// so the process never exits in the middle of a library's loading.
/// </summary>
internal static class EarlyWindow
{
    private static Task<string> problem;
    private static Task library, driver;

    /// <summary>Begins the work for a window unless <paramref name="args"/> ask for a run without one.</summary>
    public static void Begin(string[] args)
    {
        if (!OperatingSystem.IsLinux() || problem != null) return;
        foreach (var a in args)
            if (a is "--headless" or "--measure" or "--help" or "-h" or "-?" or "--version" or "--export-icon") return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        driver = Task.Run(LoadDriver);
        problem = Task.Run(DisplayProbe.Problem);
        var symbols = QuickClicks.LookUpEarly();
        library = Task.WhenAll(problem, symbols).ContinueWith(
            _ => { if (problem.IsCompletedSuccessfully && problem.Result == null) QuickClicks.StartWindowLibrary(); },
            TaskScheduler.Default);
    }

    /// <summary>What stops a window from opening, from the probe begun early if there was one.</summary>
    public static string Problem() => problem?.GetAwaiter().GetResult() ?? DisplayProbe.Problem();

    /// <summary>Waits until the window library, if begun, is started: the main thread must not start it too.</summary>
    public static void Ready() => library?.GetAwaiter().GetResult();

    /// <summary>Waits for whatever was begun, its faults ignored: the run ends, with or without a window.</summary>
    public static void Settle()
    {
        foreach (var t in new Task[] { problem, library, driver })
        {
            try { t?.Wait(); }
            catch (AggregateException) { }
        }
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(string file, int mode);

    /// <summary>
    /// Loads Mesa's GLX library and its driver with the flags Mesa loads them with, so that GLX finds them
    /// loaded. Every Mesa driver of a system is one file under several names, so the software one stands
    /// for them all; with another vendor's GL this is work the window does not use.
    /// </summary>
    private static void LoadDriver()
    {
        const int Now = 2, Global = 0x100;
        string triplet = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        var dirs = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(new[] { $"/usr/lib/{triplet}/dri", "/usr/lib64/dri", "/usr/lib/dri" });
        foreach (var dir in dirs)
        {
            var file = Path.Combine(dir, "swrast_dri.so");
            if (!File.Exists(file)) continue;
            if (DlOpen("libGLX_mesa.so.0", Now | Global) != IntPtr.Zero) DlOpen(file, Now | Global);
            return;
        }
    }
}
