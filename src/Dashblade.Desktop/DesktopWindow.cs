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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Dashblade");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("dashblade: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibAudioBackend audio = null;
        using var signals = StopSignals.Listen();
        try
        {
            audio = RaylibAudioBackend.TryOpen();
            using var host = new GameHost(Session.HostOptions(o, dataDir, audio, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            if (audio == null) host.Runtime.Log.Warning("No audio device: the game runs silent.");
            using var renderer = new RaylibRenderer();
            if (renderer.FontSource == null) host.Runtime.Log.Warning("No TrueType font found: texts use the built-in font.");
            host.Runtime.Renderer = renderer;
            host.Runtime.Application.CollectOnReclaim = true;
            Raylib.SetTargetFPS(host.Runtime.Time.targetFrameRate);
            Session.AttachDrivers(host, o);
            return Loop(host, renderer, o, signals);
        }
        finally
        {
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameHost host, RaylibRenderer renderer, ProgramOptions o, StopSignals signals)
    {
        var runtime = host.Runtime;
        var stats = o.Stats ? new FrameStats(Console.Out) : null;
        bool paused = false, audioWasPaused = false;
        bool wasFocused = Raylib.IsWindowFocused();
        int targetFps = runtime.Time.targetFrameRate;
        long frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (signals.Requested) return Session.Stopping(host, signals);
            stats?.WorkStarts();
            bool focused = Raylib.IsWindowFocused();
            bool resumedNow = false;
            if (!o.Unattended)
            {
                // Esc closes an open panel (the game asks for it) before it pauses.
                bool escPauses = Raylib.IsKeyPressed(KeyboardKey.Escape) && !runtime.UI.EscapeCaptured;
                if (!paused && (escPauses || (wasFocused && !focused)))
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
            if (runtime.Time.targetFrameRate != targetFps)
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
                host.StepReal(Raylib.GetFrameTime());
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
            if (last) return 0;
            if (host.Finished) return host.ExitCode;
        }
        return 0;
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
