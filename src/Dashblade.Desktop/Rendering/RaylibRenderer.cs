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
    private readonly MeshShader meshShader, dissolveShader;
    private readonly WorldPass world;

    public CanvasPainter Canvas { get; }
    public string FontSource { get; }

    /// <param name="font">The font made ready off the window's thread (<see cref="FontLoader.Prepare"/>); null for the built-in one.</param>
    public RaylibRenderer(PreparedFont font)
    {
        particleShader = new WorldShader();
        meshShader = new MeshShader(dissolving: false);
        dissolveShader = new MeshShader(dissolving: true);
        world = new WorldPass(particleShader, meshShader, dissolveShader);
        var (loaded, source) = FontLoader.Load(font);
        FontSource = source;
        Canvas = new CanvasPainter(loaded);
    }

    public int LastObjects => world.Objects;
    public int LastTriangles => world.Triangles;
    public int LastDraws => world.Draws;
    public long LastInstanceBytes => world.InstanceBytesSent;

    public void Render(Runtime runtime)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var camera = runtime.Render.MainCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(RColor.Black);
        }
        else if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
            world.Draw(runtime, camera, w, h, default);
        }
        else
        {
            // The world pass fills in the gradient behind what it draws.
            var bottom = ToRaylib(runtime.Render.skyBottom);
            Raylib.ClearBackground(bottom);
            world.Draw(runtime, camera, w, h, new WorldPass.Sky(true, ToRaylib(runtime.Render.skyTop), bottom));
        }
        runtime.UI.UpdateLayout();
        Canvas.Draw(runtime.UI.DrawList, h, runtime.UI.FocusedField);
    }

    public static RColor ToRaylib(EColor c)
        => new((byte)(MathEx.Clamp01(c.r) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.g) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.b) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.a) * 255f + 0.5f));

    public void Dispose()
    {
        Canvas.Dispose();
        world.Dispose();
        meshShader.Dispose();
        dissolveShader.Dispose();
        particleShader.Dispose();
    }
}
