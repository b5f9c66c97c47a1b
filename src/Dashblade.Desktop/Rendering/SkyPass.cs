using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The sky gradient, drawn after the opaque surfaces just in front of the far plane: the depth test turns
/// away every pixel they already cover, so only the open sky is filled. Opaque, so no blending.
/// </summary>
internal static class SkyPass
{
    private const int RlQuads = 0x0007;

    public static void Draw(in WorldPass.Sky sky)
    {
        if (!sky.gradient) return;
        const float depth = 0.999999f;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(sky.top.R, sky.top.G, sky.top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, depth);
        Rlgl.Color4ub(sky.bottom.R, sky.bottom.G, sky.bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, depth);
        Rlgl.Vertex3f(1f, -1f, depth);
        Rlgl.Color4ub(sky.top.R, sky.top.G, sky.top.B, 255);
        Rlgl.Vertex3f(1f, 1f, depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableDepthMask();
    }
}
