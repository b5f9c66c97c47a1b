using Dashblade.Content;
using Dashblade.Desktop.Audio;
using Dashblade.Desktop.Rendering;
using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The game in a native window of any size: input in, one game frame, the picture out. The portrait play
/// area is letterboxed inside the window; the game's pause menu opens on Esc, on focus loss and when the
/// window is minimised; the window's size is remembered between launches.
/// </summary>
internal static class DesktopWindow
{
    public const int Width = 540;
    public const int Height = 960;

    public static int Run(ProgramOptions o, string dataDir)
    {
        var problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine($"dashblade: {problem}; run in a desktop session or under xvfb-run, or use --headless");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Dashblade");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("dashblade: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        QuickClicks.TryInstall();
        RaylibAudioBackend audio = null;
        using var signals = StopSignals.Listen();
        try
        {
            audio = RaylibAudioBackend.TryOpen();
            using var host = new GameHost(Session.HostOptions(o, dataDir, audio, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            if (audio == null) host.Runtime.Log.Warning("No audio device: the game runs silent.");
            if (!QuickClicks.Installed) host.Runtime.Log.Warning("Clicks shorter than a frame cannot be seen here: the mouse button's state is read once a frame.");
            using var renderer = new RaylibRenderer();
            if (renderer.FontSource == null) host.Runtime.Log.Warning("No TrueType font found: texts use the built-in font.");
            host.Runtime.Renderer = renderer;
            host.Runtime.Application.CollectOnReclaim = true;
            host.PauseEnabled = !o.Unattended;
            Raylib.SetWindowMinSize(WindowSizeMemory.MinWidth, WindowSizeMemory.MinHeight);
            int monitor = Raylib.GetCurrentMonitor();
            if (WindowSizeMemory.Restore(host.Prefs, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) is var (sw, sh))
                Raylib.SetWindowSize(sw, sh);
            Raylib.SetTargetFPS(host.Runtime.Time.targetFrameRate);
            Session.AttachDrivers(host, o);
            int code = Loop(host, o, signals);
            if (!Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized())
                using (host.Runtime.MakeCurrent()) WindowSizeMemory.Store(host.Prefs, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return code;
        }
        finally
        {
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameHost host, ProgramOptions o, StopSignals signals)
    {
        var runtime = host.Runtime;
        var stats = o.Stats ? new FrameStats(Console.Out) : null;
        bool wasFocused = Raylib.IsWindowFocused();
        int targetFps = runtime.Time.targetFrameRate;
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (signals.Requested) return Session.Stopping(host, signals);
            stats?.WorkStarts();
            bool focused = Raylib.IsWindowFocused();
            // Leaving the window, or folding it away, pauses: the game must not play on unseen.
            if ((wasFocused && !focused) || Raylib.IsWindowMinimized()) host.Pause();
            wasFocused = focused;
            if (runtime.Time.targetFrameRate != targetFps)
            {
                targetFps = runtime.Time.targetFrameRate;
                Raylib.SetTargetFPS(targetFps);
            }

            Raylib.BeginDrawing();
            var area = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            runtime.Screen.width = (int)area.width;
            runtime.Screen.height = (int)area.height;
            WindowInput.Write(runtime.Input, area);
            host.StepReal(Raylib.GetFrameTime());
            frame++;
            bool last = o.Frames is int n && frame >= n;
            if (last && o.Screenshot != null && !SaveScreenshot(o.Screenshot, runtime.Log))
            {
                Raylib.EndDrawing();
                return 1;
            }
            // Drawing is queued until here; the batch goes to the GPU before the wait for the next frame.
            Rlgl.DrawRenderBatchActive();
            stats?.WorkEnds();
            Raylib.EndDrawing();
            stats?.FrameDone();
            if (last) return 0;
            if (host.Finished) return host.ExitCode;
        }
        return 0;
    }

    /// <summary>Saves the frame drawn so far as PNG, whole or not at all.</summary>
    private static bool SaveScreenshot(string file, LogService log)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var temp = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + ".part.png");
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, temp)) throw new IOException($"raylib could not write '{temp}'");
            File.Move(temp, full, overwrite: true);
            log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dashblade: --screenshot: cannot write '{full}': {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
