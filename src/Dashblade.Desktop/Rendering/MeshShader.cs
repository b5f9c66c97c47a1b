using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The shader of meshes kept on the GPU and drawn instanced: each copy brings its world matrix, colour and
/// material values as per-instance attributes, so a frame sets its uniforms once and no draw needs a
/// uniform of its own (software GL pays for every one). The light, fog and dissolve match
/// <see cref="WorldShader"/>, which still draws the particles.
/// </summary>
internal sealed class MeshShader : IDisposable
{
    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;

    // The face normal is carried in model space and turned with the inverse transpose of the world
    // matrix (the cofactors, as the length is normalised away), so scaled and mirrored copies stay lit
    // on their outer side.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec3 instanceRow0;
        in vec3 instanceRow1;
        in vec3 instanceRow2;
        in vec3 instanceRow3;
        in vec4 instanceColor;
        in vec3 instanceParams;
        uniform mat4 viewProjection;
        out vec3 worldPos;
        out vec3 normal;
        out vec4 color;
        out float dissolve;
        void main()
        {
            vec3 c0 = cross(instanceRow1, instanceRow2);
            vec3 n = c0 * vertexNormal.x + cross(instanceRow2, instanceRow0) * vertexNormal.y + cross(instanceRow0, instanceRow1) * vertexNormal.z;
            n *= sign(dot(instanceRow0, c0)) * inversesqrt(max(dot(n, n), 1e-30));
            bool unlit = instanceParams.z > 0.5;
            vec3 p = instanceRow0 * vertexPosition.x + instanceRow1 * vertexPosition.y + instanceRow2 * vertexPosition.z + instanceRow3;
            if (!unlit) p += n * instanceParams.y;
            worldPos = p;
            normal = unlit ? vec3(0.0) : n;
            color = instanceColor;
            dissolve = instanceParams.x;
            gl_Position = viewProjection * vec4(p, 1.0);
        }
        """;

    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public int LocViewProjection { get; }
    public int LocPosition { get; }
    public int LocNormal { get; }
    public int LocRow0 { get; }
    public int LocRow1 { get; }
    public int LocRow2 { get; }
    public int LocRow3 { get; }
    public int LocColor { get; }
    public int LocParams { get; }
    private readonly FrameUniforms frame;

    public MeshShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, WorldShader.Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The 3D mesh shader did not compile on this OpenGL driver (it needs GLSL 3.30).");
        LocViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        LocPosition = Raylib.GetShaderLocationAttrib(Shader, "vertexPosition");
        LocNormal = Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
        LocRow0 = Raylib.GetShaderLocationAttrib(Shader, "instanceRow0");
        LocRow1 = Raylib.GetShaderLocationAttrib(Shader, "instanceRow1");
        LocRow2 = Raylib.GetShaderLocationAttrib(Shader, "instanceRow2");
        LocRow3 = Raylib.GetShaderLocationAttrib(Shader, "instanceRow3");
        LocColor = Raylib.GetShaderLocationAttrib(Shader, "instanceColor");
        LocParams = Raylib.GetShaderLocationAttrib(Shader, "instanceParams");
        frame = new FrameUniforms(Shader);
    }

    public void SetFrame(in Matrix4x4 viewProjection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 cameraPos, Vector3 fogColor, Vector4 fogParams)
    {
        Raylib.SetShaderValueMatrix(Shader, LocViewProjection, Dashblade.Platform.ViewMath.ToRaylib(viewProjection));
        frame.Set(lightDir, lightColor, ambient, cameraPos, fogColor, fogParams);
    }

    /// <summary>Points the bound vertex array's instance attributes at an instance buffer (bound before the call).</summary>
    public void BindInstanceAttributes()
    {
        Attribute(LocRow0, 3, GlFloat, false, 0);
        Attribute(LocRow1, 3, GlFloat, false, 12);
        Attribute(LocRow2, 3, GlFloat, false, 24);
        Attribute(LocRow3, 3, GlFloat, false, 36);
        Attribute(LocColor, 4, GlUnsignedByte, true, MeshInstance.ColorOffset);
        Attribute(LocParams, 3, GlFloat, false, MeshInstance.ParamsOffset);
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return; // optimised out by the driver
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, MeshInstance.Size, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The light and fog values both 3D shaders share, with their locations looked up once.</summary>
internal sealed class FrameUniforms
{
    private readonly Shader shader;
    private readonly int lightDir, lightColor, ambient, camera, fogColor, fogParams;

    public FrameUniforms(Shader shader)
    {
        this.shader = shader;
        lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        camera = Raylib.GetShaderLocation(shader, "cameraPos");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(shader, "fogParams");
    }

    public void Set(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 cameraPos, Vector3 fogColor, Vector4 fogParams)
    {
        Raylib.SetShaderValue(shader, this.lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, this.lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, this.ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, camera, cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, this.fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, this.fogParams, fogParams, ShaderUniformDataType.Vec4);
    }
}
