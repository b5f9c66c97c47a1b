using System.Diagnostics;
using Dashblade.Platform;
using Raylib_cs;
using EColor = Dashblade.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// Draws a frame of the game into the window: the sky or the camera's solid colour, the 3D scene from the
/// main camera, then the screen interface in hierarchy order. It draws inside the frame the window opened
/// (BeginDrawing), at the drawing point of the game loop.
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly WorldShader particleShader;
    private readonly MeshShader[] wholeShaders;
    private readonly MeshShader dissolveShader;
    private readonly WorldPass world;

    public CanvasPainter Canvas { get; }
    public string FontSource { get; }

    /// <param name="font">The font made ready off the window's thread (<see cref="FontLoader.Prepare"/>); null for the built-in one.</param>
    public RaylibRenderer(PreparedFont font)
    {
        particleShader = new WorldShader();
        // Whole surfaces cover most of the window: they get a shader for each fog mode, made now, so that a
        // world with other fog costs no compiling when it comes.
        wholeShaders = new MeshShader[4];
        for (int mode = 0; mode < wholeShaders.Length; mode++) wholeShaders[mode] = new MeshShader(dissolving: false, fogMode: mode);
        dissolveShader = new MeshShader(dissolving: true);
        world = new WorldPass(particleShader, wholeShaders, dissolveShader);
        var (loaded, source) = FontLoader.Load(font);
        FontSource = source;
        Canvas = new CanvasPainter(loaded);
        CallNativeOnce();
    }

    /// <summary>
    /// The first call of each native function leaves a little garbage behind (40 bytes here; looking them up
    /// ahead with Marshal.Prelink does not spare it). Those a frame may first call in play are called here once,
    /// doing nothing: the particles' texture corner and normal (before the first burst), and the giving back
    /// of a mesh's buffers and of a picture.
    /// </summary>
    private static void CallNativeOnce()
    {
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.UnloadVertexBuffer(0);
        Rlgl.UnloadVertexArray(0);
        Raylib.UnloadTexture(default);
    }

    public int LastObjects => world.Objects;
    public int LastTriangles => world.Triangles;
    public int LastDraws => world.Draws;
    public long LastInstanceBytes => world.InstanceBytesSent;

    /// <summary>Bytes allocated on the drawing thread by all frames drawn so far (a steady frame adds none).</summary>
    public long AllocatedBytes { get; private set; }

    private bool canvasPrepared;
    // Stopwatch ticks spent handing the world and the interface to the GPU, since they were last taken.
    private long worldTicks, interfaceTicks;

    /// <summary>
    /// The time spent on the main thread handing the world (the scene's surfaces, sky and particles) and the
    /// screen interface to the GPU since the last call, in Stopwatch ticks; the GPU's own work on them comes
    /// when the frame is presented.
    /// </summary>
    public (long world, long ui) TakeTicks()
    {
        var taken = (worldTicks, interfaceTicks);
        worldTicks = interfaceTicks = 0;
        return taken;
    }

    public void Render(Runtime runtime)
    {
        // The scene is whole by the first frame: its labels and pictures get their cache entries then.
        if (!canvasPrepared)
        {
            Canvas.Prepare(runtime.Scene.Objects);
            canvasPrepared = true;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Draw(runtime);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Draw(Runtime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var area = Letterbox.Fit(w, h);
        var camera = runtime.Render.MainCamera;
        FragmentCounter.Begin(FramePass.Backdrop);
        WorldPass.Sky sky = default;
        if (camera == null)
        {
            Clear(RColor.Black);
        }
        else if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Clear(ToRaylib(camera.backgroundColor));
        }
        else
        {
            // The world fills the window, so every pixel gets a surface or the sky and the colours need no
            // clearing; the world pass fills in the gradient behind what it draws, so only the open sky is painted.
            GlCalls.Clear(GlCalls.DepthBufferBit | GlCalls.StencilBufferBit);
            sky = new WorldPass.Sky(true, ToRaylib(runtime.Render.skyTop), ToRaylib(runtime.Render.skyBottom));
        }
        // The world fills the window: the play area's picture in the middle, as much more of the world round
        // it as the window's shape holds (wider to the sides, taller above and below). The screens stay in
        // the play area.
        if (camera != null) world.Draw(runtime, camera, w, h, sky, (int)area.height);
        long worldDone = Stopwatch.GetTimestamp();
        runtime.UI.UpdateLayout();
        FragmentCounter.Begin(FramePass.Interface);
        Canvas.Draw(runtime.UI.DrawList, area, w, h, runtime.UI.FocusedField, runtime.UI.Hovered, runtime.UI.PressedButton);
        FragmentCounter.FrameDone(w, h);
        long end = Stopwatch.GetTimestamp();
        worldTicks += worldDone - start;
        interfaceTicks += end - worldDone;
    }

    /// <summary>
    /// Clears the window to a colour. The stencil goes with the depth though nothing uses it: they share
    /// their words, and clearing the depth alone makes a software rasteriser keep every stencil byte, a
    /// tenth of the frame spent on masking.
    /// </summary>
    private static void Clear(RColor color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlCalls.Clear(GlCalls.ColorBufferBit | GlCalls.DepthBufferBit | GlCalls.StencilBufferBit);
    }

    public static RColor ToRaylib(EColor c)
        => new((byte)(MathEx.Clamp01(c.r) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.g) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.b) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.a) * 255f + 0.5f));

    public void Dispose()
    {
        Canvas.Dispose();
        world.Dispose();
        foreach (var shader in wholeShaders) shader.Dispose();
        dissolveShader.Dispose();
        particleShader.Dispose();
    }
}
