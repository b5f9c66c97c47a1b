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
    private readonly WorldShader shader;
    private readonly WorldPass world;

    public CanvasPainter Canvas { get; }
    public string FontSource { get; }

    public RaylibRenderer()
    {
        shader = new WorldShader();
        world = new WorldPass(shader);
        var (font, source) = FontLoader.Load();
        FontSource = source;
        Canvas = new CanvasPainter(font);
    }

    public int LastObjects => world.Objects;
    public int LastTriangles => world.Triangles;

    public void Render(Runtime runtime)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var area = Letterbox.Fit(w, h);
        var camera = runtime.Render.MainCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(RColor.Black);
        }
        else if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
        }
        else
        {
            var top = ToRaylib(runtime.Render.skyTop);
            var bottom = ToRaylib(runtime.Render.skyBottom);
            Raylib.ClearBackground(bottom);
            Raylib.DrawRectangleGradientV(0, 0, w, h, top, bottom);
        }
        DarkenBars(area, w, h);
        if (camera != null)
        {
            // The scene keeps the portrait frame; GL counts the viewport from the window's bottom edge.
            int ax = (int)area.x, ay = (int)area.y, aw = (int)area.width, ah = (int)area.height;
            // What is queued belongs to the whole window: it must reach the GPU before the viewport narrows.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(ax, h - ay - ah, aw, ah);
            world.Draw(runtime, camera, aw, ah);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, w, h);
        }
        runtime.UI.UpdateLayout();
        Canvas.Draw(runtime.UI.DrawList, area, w, h, runtime.UI.FocusedField);
    }

    /// <summary>The bars beside or above the play area keep the sky's colours, a shade darker, so the frame reads.</summary>
    private static void DarkenBars(Rect area, int w, int h)
    {
        var shade = new RColor(0, 0, 0, 70);
        int ax = (int)area.x, ay = (int)area.y, aw = (int)area.width, ah = (int)area.height;
        if (ax > 0) { Raylib.DrawRectangle(0, 0, ax, h, shade); Raylib.DrawRectangle(ax + aw, 0, w - ax - aw, h, shade); }
        if (ay > 0) { Raylib.DrawRectangle(0, 0, w, ay, shade); Raylib.DrawRectangle(0, ay + ah, w, h - ay - ah, shade); }
    }

    public static RColor ToRaylib(EColor c)
        => new((byte)(MathEx.Clamp01(c.r) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.g) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.b) * 255f + 0.5f), (byte)(MathEx.Clamp01(c.a) * 255f + 0.5f));

    public void Dispose()
    {
        Canvas.Dispose();
        shader.Dispose();
    }
}
