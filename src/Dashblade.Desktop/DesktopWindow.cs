using System.Diagnostics;
using Dashblade.Content;
using Dashblade.Desktop.Audio;
using Dashblade.Desktop.Rendering;
using Dashblade.Hosting;
using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The game in a native window of any size: input in, one game frame, the picture out. The world fills the
/// window and the screens keep to the portrait play area in its middle; the game's pause menu opens on Esc, on focus loss and when the
/// window is minimised; the window's size is remembered between launches.
/// </summary>
internal static class DesktopWindow
{
    public const int Width = 540;
    public const int Height = 960;
    /// <summary>The smallest text in the window, in pixels.</summary>
    public const float MinTextPixels = 12f;

    public static int Run(ProgramOptions o, string dataDir, Replay replay = null)
    {
        processStarted = Task.Run(ProcessStartTime);
        if (!o.Viewer) GameScene.BeginBuiltIn(headless: false);
        var problem = EarlyWindow.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine($"dashblade: {problem}.");
            return 1;
        }
        // The scene, the sounds' clips and the font atlas need no window: they are made on workers while the
        // window and its GL context open, which is most of the way to the first frame. The sounds' samples
        // wait for the first frame.
        SoundBank.Prepare();
        var fontReady = Task.Run(FontLoader.Prepare);
        var iconsReady = Task.Run(IconExport.ForWindow);
        // The log's first line names the GPU, known once the window is open; the game waits for it only
        // after its scene is built.
        var gpu = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var hostReady = Task.Run(() => OpenGame(o, dataDir, () => gpu.Task.GetAwaiter().GetResult(), replay));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The library is loaded now: its symbols are looked up while the window opens.
        QuickClicks.LookUpSoon();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        EarlyWindow.Ready();
        DisplayProbe.WatchWindowOpening();
        Raylib.InitWindow(Width, Height, o.Viewer ? "Dashblade model viewer" : "Dashblade");
        DisplayProbe.WindowOpened();
        if (!Raylib.IsWindowReady())
        {
            gpu.SetResult(null);
            Console.Error.WriteLine("dashblade: the window could not be opened (no usable display or OpenGL 3.3): update the graphics driver, or play without a window with --headless.");
            CloseQuietly(hostReady);
            return 1;
        }
        gpu.SetResult(DisplayProbe.Renderer() ?? "unknown");
        IconExport.SetOnWindow(iconsReady.GetAwaiter().GetResult());
        Raylib.SetExitKey(KeyboardKey.Null);
        QuickClicks.TryInstall();
        RaylibAudioBackend audio = null;
        using var signals = StopSignals.Listen();
        try
        {
            // The shaders and the font's texture go to the GPU while the game is still being made.
            using var renderer = new RaylibRenderer(fontReady.GetAwaiter().GetResult());
            GameHost opened;
            (opened, audio) = hostReady.GetAwaiter().GetResult();
            using var host = opened;
            if (audio == null) host.Runtime.Log.Warning("No audio device: the game runs silent.");
            if (!QuickClicks.Installed) host.Runtime.Log.Warning("Clicks shorter than a frame cannot be seen here: the mouse button's state is read once a frame.");
            if (renderer.FontSource == null) host.Runtime.Log.Warning("No TrueType font found: texts use the built-in font.");
            host.Runtime.Renderer = renderer;
            host.Runtime.Application.CollectOnReclaim = true;
            host.PauseEnabled = !o.Unattended;
            // Text follows the play area's height, but a short window must not shrink it past reading.
            host.Runtime.UI.MinTextPixels = MinTextPixels;
            Raylib.SetWindowMinSize(WindowSizeMemory.MinWidth, WindowSizeMemory.MinHeight);
            int monitor = Raylib.GetCurrentMonitor();
            if (WindowSizeMemory.Restore(host.Prefs, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) is var (sw, sh))
                Raylib.SetWindowSize(sw, sh);
            // Where the loop can wait on the window's events, it keeps the pace itself and every press carries
            // the moment it came; raylib's own wait would hand the presses over together at the frame's end.
            Raylib.SetTargetFPS(Uncapped || QuickClicks.Timed ? 0 : host.Runtime.Time.targetFrameRate);
            host.Runtime.Input.PressTimesKnown = QuickClicks.Timed && !Uncapped;
            var shot = Session.AttachDrivers(host, o);
            var player = Session.StartReplay(host, replay);
            var recorder = Session.StartRecording(host, o);
            var stats = o.Stats ? new FrameStats(Console.Out, frameParts: true) : null;
            var display = new WindowDisplay();
            int code;
            try
            {
                code = Loop(host, renderer, o, stats, signals, audio != null, shot, player, display);
            }
            catch
            {
                recorder?.Save(o.Record, host.Runtime.Log);
                throw;
            }
            code = Session.FinishRecording(host, recorder, o, code);
            if (stats?.Summary() is string summary) Console.WriteLine(summary);
            if (stats?.Play.Report() is string play) Console.WriteLine(play);
            if (FragmentCounter.Summary() is string overdraw) Console.WriteLine(overdraw);
            if (!Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized() && !display.FullScreen)
                using (host.Runtime.MakeCurrent()) WindowSizeMemory.Store(host.Prefs, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return code;
        }
        finally
        {
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// For measuring the cost of a frame (DASHBLADE_UNCAPPED=1): frames run as fast as they can, each a fixed
    /// 1/60 s step of the game as in a headless run, so a seeded bot run shows the same scene at the same
    /// frame every time and the bare drawing program in bench/ can draw the very same meshes.
    /// </summary>
    private static readonly bool Uncapped = Environment.GetEnvironmentVariable("DASHBLADE_UNCAPPED") == "1";

    private static (GameHost, RaylibAudioBackend) OpenGame(ProgramOptions o, string dataDir, Func<string> gpuRenderer, Replay replay)
    {
        var audio = RaylibAudioBackend.TryOpen();
        try
        {
            // The window opens at this size; the loop hands the game the play area's size before every step.
            return (new GameHost(Session.HostOptions(o, dataDir, audio, Width, Height, gpuRenderer, replay)), audio);
        }
        catch
        {
            audio?.Dispose();
            throw;
        }
    }

    /// <summary>When the window fails, the game made meanwhile is closed (its log and settings are left whole).</summary>
    private static void CloseQuietly(Task<(GameHost host, RaylibAudioBackend audio)> hostReady)
    {
        try
        {
            var (host, audio) = hostReady.GetAwaiter().GetResult();
            host.Dispose();
            audio?.Dispose();
        }
        catch (Exception e) when (e is ContentException or DataDirException)
        {
            // The window's own failure is the one to report.
        }
    }

    private static int Loop(GameHost host, RaylibRenderer renderer, ProgramOptions o, FrameStats stats, StopSignals signals, bool audible, ActionShot shot, ReplayPlayer player, WindowDisplay display)
    {
        var runtime = host.Runtime;
        bool wasFocused = Raylib.IsWindowFocused();
        int targetFps = runtime.Time.targetFrameRate;
        bool paced = QuickClicks.Timed && !Uncapped;
        long frame = 0, lastMoment = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose())
        {
            if (signals.Requested) return Session.Stopping(host, signals);
            if (player is { Done: true }) return Session.ReplayEnded(host, player);
            stats?.WorkStarts();
            stats?.Play.FrameStarts(host);
            bool focused = Raylib.IsWindowFocused();
            // Leaving the window, or folding it away, pauses: the game must not play on unseen.
            // A replay pauses where the run it plays did, and nowhere else.
            if (player == null && ((wasFocused && !focused) || Raylib.IsWindowMinimized())) host.Pause();
            wasFocused = focused;
            display.Follow(host, player == null);
            if (runtime.Time.targetFrameRate != targetFps && !Uncapped)
            {
                targetFps = runtime.Time.targetFrameRate;
                if (!paced) Raylib.SetTargetFPS(targetFps);
            }

            Raylib.BeginDrawing();
            var area = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            runtime.Screen.width = (int)area.width;
            runtime.Screen.height = (int)area.height;
            // The frame's moment: the game's picture of this frame is the world as it is now.
            long moment = Stopwatch.GetTimestamp();
            float realStep = Uncapped ? GameHost.FixedStep : paced ? (float)((moment - lastMoment) / (double)Stopwatch.Frequency) : Raylib.GetFrameTime();
            if (player == null)
            {
                WindowInput.Write(runtime.Input, area, moment);
                WindowGamepad.Write(runtime.Input, moment, runtime.Log);
            }
            else
            {
                // The recorded input and steps, not the player's: what the window heard is dropped.
                WindowInput.Discard();
                realStep = player.Prepare(host);
            }
            lastMoment = moment;
            long stepFrom = stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0, drawFrom = renderer.AllocatedBytes;
            long stepStart = Stopwatch.GetTimestamp();
            host.StepReal(realStep);
            long stepTicks = Stopwatch.GetTimestamp() - stepStart;
            stats?.Step(GC.GetAllocatedBytesForCurrentThread() - stepFrom, renderer.AllocatedBytes - drawFrom);
            frame++;
            bool last = (o.Frames is int n && frame >= n) || (shot != null && shot.Ready);
            if (last && o.Screenshot != null && !SaveScreenshot(o.Screenshot, runtime.Log))
            {
                Raylib.EndDrawing();
                return 1;
            }
            // Drawing is queued until here; the batch goes to the GPU before the wait for the next frame.
            long presentStart = Stopwatch.GetTimestamp();
            Rlgl.DrawRenderBatchActive();
            stats?.WorkEnds();
            Raylib.EndDrawing();
            var (worldTicks, uiTicks) = renderer.TakeTicks();
            stats?.Parts(stepTicks - worldTicks - uiTicks, worldTicks, uiTicks, Stopwatch.GetTimestamp() - presentStart);
            if (paced && targetFps > 0)
            {
                // The next frame is due a period after this one's moment; a frame that ran over starts at once.
                QuickClicks.WaitUntil(moment + Stopwatch.Frequency / targetFps);
            }
            stats?.Play.FrameEnds(host);
            stats?.FrameDone();
            if (frame == 1)
            {
                LogFirstFrame(runtime.Log);
                // The first world's loop and the menu's clicks come first, within a few frames; a clip
                // played before its samples are there is heard from where it would be by then.
                if (audible) SoundBank.Shared.StartSynthesis();
            }
            if (last) return 0;
            if (host.Finished) return host.ExitCode;
        }
        return 0;
    }

    /// <summary>
    /// When the process started, asked on a worker as the window starts to open: the first reading of it
    /// (the process table, the clock's time zone) takes some milliseconds, which the frame's own moment
    /// must not include.
    /// </summary>
    private static Task<DateTime> processStarted;

    private static DateTime ProcessStartTime()
    {
        using var self = Process.GetCurrentProcess();
        var started = self.StartTime;
        _ = DateTime.Now;
        return started;
    }

    /// <summary>How long the player waited for a picture: from the process's start to the first frame shown.</summary>
    private static void LogFirstFrame(LogService log)
    {
        var shown = DateTime.Now;
        var waited = shown - processStarted.GetAwaiter().GetResult();
        log.Info($"First frame after {waited.TotalMilliseconds:0} ms");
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
