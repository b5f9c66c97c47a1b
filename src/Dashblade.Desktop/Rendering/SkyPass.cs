using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The sky gradient, drawn after the opaque surfaces just in front of the far plane: the depth test turns
/// away every pixel they already cover, so only the open sky is filled. Opaque, so no blending. Its shader
/// only passes the corners' colours on: raylib's own samples a white texture for every pixel, which on a
/// software rasteriser cost as much as a tenth of the frame for the same colours.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const int RlQuads = 0x0007;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 color;
        void main()
        {
            color = vertexColor;
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main() { finalColor = color; }
        """;

    private readonly Shader shader;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The sky shader did not compile on this OpenGL driver (it needs GLSL 3.30).");
    }

    public void Draw(in WorldPass.Sky sky)
    {
        if (!sky.gradient) return;
        const float depth = 0.999999f;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        // Corners are given in clip space: the shader takes them as they are, so no matrices are set.
        Raylib.BeginShaderMode(shader);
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
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
