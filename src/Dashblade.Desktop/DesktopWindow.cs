using System.Diagnostics;
using System.Text;
using Dashblade.Content;
using Dashblade.Desktop.Audio;
using Dashblade.Desktop.Rendering;
using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>The game in a native window: input in, one game frame, the picture out; pause on Esc and on focus loss.</summary>
internal static class DesktopWindow
{
    public const int Width = 540;
    public const int Height = 960;

    private static readonly byte[] PausedTitle = Utf8("PAUSED");
    private static readonly byte[] PausedHint = Utf8("Press Esc or click to resume");

    public static int Run(ProgramOptions o, string dataDir)
    {
        var problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine($"dashblade: {problem}; run in a desktop session or under xvfb-run, or use --headless");
            return 1;
        }
        // The scene, the sounds and the font atlas need no window: they are made on workers while the
        // window and its GL context open, which is most of the way to the first frame.
        var fontReady = Task.Run(FontLoader.Prepare);
        var hostReady = Task.Run(() => OpenGame(o, dataDir));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Dashblade");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("dashblade: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one");
            CloseQuietly(hostReady);
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibAudioBackend audio = null;
        try
        {
            GameHost opened;
            (opened, audio) = hostReady.GetAwaiter().GetResult();
            using var host = opened;
            if (audio == null) host.Runtime.Log.Warning("No audio device: the game runs silent.");
            using var renderer = new RaylibRenderer(fontReady.GetAwaiter().GetResult());
            if (renderer.FontSource == null) host.Runtime.Log.Warning("No TrueType font found: texts use the built-in font.");
            host.Runtime.Renderer = renderer;
            host.Runtime.Application.CollectOnReclaim = true;
            Raylib.SetTargetFPS(Uncapped ? 0 : host.Runtime.Time.targetFrameRate);
            Session.AttachDrivers(host, o);
            var stats = o.Stats ? new FrameStats(Console.Out) : null;
            int status = Loop(host, renderer, o, stats);
            if (stats?.Summary() is string summary) Console.WriteLine(summary);
            return status;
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

    private static (GameHost, RaylibAudioBackend) OpenGame(ProgramOptions o, string dataDir)
    {
        var audio = RaylibAudioBackend.TryOpen();
        try
        {
            // The window opens at this size; the loop hands the game the real size before every step.
            return (new GameHost(Session.HostOptions(o, dataDir, audio, Width, Height)), audio);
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

    private static int Loop(GameHost host, RaylibRenderer renderer, ProgramOptions o, FrameStats stats)
    {
        var runtime = host.Runtime;
        bool paused = false, audioWasPaused = false;
        bool wasFocused = Raylib.IsWindowFocused();
        int targetFps = runtime.Time.targetFrameRate;
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            stats?.WorkStarts();
            bool focused = Raylib.IsWindowFocused();
            bool resumedNow = false;
            if (!o.Unattended)
            {
                if (!paused && (Raylib.IsKeyPressed(KeyboardKey.Escape) || (wasFocused && !focused)))
                {
                    paused = true;
                    audioWasPaused = runtime.Audio.Paused;
                    runtime.Audio.Paused = true;
                }
                else if (paused && (Raylib.IsKeyPressed(KeyboardKey.Escape) || (focused && Raylib.IsMouseButtonPressed(MouseButton.Left))))
                {
                    paused = false;
                    resumedNow = true;
                    runtime.Audio.Paused = audioWasPaused;
                }
            }
            wasFocused = focused;
            if (runtime.Time.targetFrameRate != targetFps && !Uncapped)
            {
                targetFps = runtime.Time.targetFrameRate;
                Raylib.SetTargetFPS(targetFps);
            }

            Raylib.BeginDrawing();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (paused || resumedNow)
            {
                // The press that resumes belongs to the pause screen, not to the game.
                WindowInput.Discard();
                DrawStill(runtime, renderer);
                if (paused) DrawPauseOverlay(renderer, w, h);
            }
            else
            {
                runtime.Screen.width = w;
                runtime.Screen.height = h;
                WindowInput.Write(runtime.Input, h);
                host.StepReal(Uncapped ? GameHost.FixedStep : Raylib.GetFrameTime());
            }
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
            if (frame == 1) LogFirstFrame(runtime.Log);
            if (last) return 0;
            if (host.Finished) return host.ExitCode;
        }
        return 0;
    }

    /// <summary>How long the player waited for a picture: from the process's start to the first frame shown.</summary>
    private static void LogFirstFrame(LogService log)
    {
        using var self = Process.GetCurrentProcess();
        var waited = DateTime.Now - self.StartTime;
        log.Info($"First frame drawn {waited.TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>Draws the scene as it stands, without moving the game on.</summary>
    private static void DrawStill(Runtime runtime, RaylibRenderer renderer)
    {
        using var scope = runtime.MakeCurrent();
        renderer.Render(runtime);
    }

    private static void DrawPauseOverlay(RaylibRenderer renderer, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(10, 12, 30, 170));
        float unit = MathF.Min(w / 1080f, h / 1920f);
        renderer.Canvas.DrawCentered(PausedTitle, new Vector2(w * 0.5f, h * 0.45f), 150f * unit, Raylib_cs.Color.White);
        renderer.Canvas.DrawCentered(PausedHint, new Vector2(w * 0.5f, h * 0.53f), 60f * unit, new Raylib_cs.Color(220, 225, 255, 255));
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

    private static byte[] Utf8(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        Array.Resize(ref b, b.Length + 1);
        return b;
    }
}
