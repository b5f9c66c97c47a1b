using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The shaders of meshes kept on the GPU: each copy brings its world matrix, colour and material values as
/// attributes (one a copy when drawn instanced, one a corner from <see cref="SurfaceArena"/>), so a frame sets
/// its uniforms once and no draw needs one of its own (software GL pays for every uniform). Faces are flat,
/// so the light is worked out once a corner rather than once a pixel, and whole surfaces get their colour
/// lit there too. Whole surfaces use a variant without the dissolve: a shader that may discard keeps the
/// rasteriser from testing depth before shading. Light, fog and dissolve match
/// <see cref="WorldShader"/>, which draws the particles.
/// </summary>
internal sealed class MeshShader : IDisposable
{
    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;
    // Fixed attribute locations, so one vertex array serves both variants.
    public const int LocPosition = 0, LocNormal = 2, LocRow0 = 8, LocRow1 = 9, LocRow2 = 10, LocRow3 = 11, LocColor = 12, LocParams = 13;

    // The face normal is carried in model space and turned with the inverse transpose of the world
    // matrix (the cofactors, as the length is normalised away), so scaled and mirrored copies stay lit
    // on their outer side.
    private const string Vertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec3 instanceRow0;
        layout(location = 9) in vec3 instanceRow1;
        layout(location = 10) in vec3 instanceRow2;
        layout(location = 11) in vec3 instanceRow3;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec3 instanceParams;
        uniform mat4 viewProjection;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec3 worldPos;
        #ifdef DISSOLVE
        flat out vec3 light;
        flat out vec4 color;
        flat out float dissolve;
        #else
        // Whole surfaces take the colour already lit: one value a face for the rasteriser to set up, not two.
        flat out vec4 shade;
        #endif
        void main()
        {
            vec3 c0 = cross(instanceRow1, instanceRow2);
            vec3 n = c0 * vertexNormal.x + cross(instanceRow2, instanceRow0) * vertexNormal.y + cross(instanceRow0, instanceRow1) * vertexNormal.z;
            n *= sign(dot(instanceRow0, c0)) * inversesqrt(max(dot(n, n), 1e-30));
            bool unlit = instanceParams.z > 0.5;
            vec3 p = instanceRow0 * vertexPosition.x + instanceRow1 * vertexPosition.y + instanceRow2 * vertexPosition.z + instanceRow3;
            if (!unlit) p += n * instanceParams.y;
            worldPos = p;
            vec3 lit = unlit ? vec3(1.0) : ambient + lightColor * max(dot(n, -lightDir), 0.0);
        #ifdef DISSOLVE
            light = lit;
            color = instanceColor;
            dissolve = instanceParams.x;
        #else
            shade = vec4(instanceColor.rgb * lit, instanceColor.a);
        #endif
            gl_Position = viewProjection * vec4(p, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 worldPos;
        #ifdef DISSOLVE
        flat in vec3 light;
        flat in vec4 color;
        flat in float dissolve;
        #else
        flat in vec4 shade;
        #endif
        uniform vec3 cameraPos;
        out vec4 finalColor;

        """ + WorldShader.Common + """
        void main()
        {
        #ifdef DISSOLVE
            vec3 base = color.rgb;
            if (dissolve < 0.999)
            {
                float n = smoothstep(0.2, 0.8, noise(worldPos * 5.0));
                if (n >= dissolve) discard;
                if (n > dissolve - 0.08) base = mix(base, vec3(1.0, 0.85, 0.45), 0.85);
            }
            vec4 shade = vec4(base * light, color.a);
        #endif
            finalColor = vec4(mix(fogColor, shade.rgb, fogVisible(distance(worldPos, cameraPos))), shade.a);
        }
        """;

    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public int? FogMode { get; }
    private readonly int locViewProjection;
    private readonly FrameUniforms frame;

    /// <param name="dissolving">The variant for surfaces part dissolved; the other never discards.</param>
    /// <param name="fogMode">The one fog mode (0 for none, else a <see cref="Dashblade.Platform.FogMode"/>) this variant draws; null for any.</param>
    public MeshShader(bool dissolving, int? fogMode = null)
    {
        FogMode = fogMode;
        string defines = "#version 330\n" + (dissolving ? "#define DISSOLVE\n" : "") + (fogMode is int m ? $"#define FOG_MODE {m}\n" : "");
        Shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The 3D mesh shader did not compile on this OpenGL driver (it needs GLSL 3.30).");
        locViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        frame = new FrameUniforms(Shader);
    }

    public void SetFrame(in Matrix4x4 viewProjection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 cameraPos, Vector3 fogColor, Vector4 fogParams)
    {
        Raylib.SetShaderValueMatrix(Shader, locViewProjection, Dashblade.Platform.ViewMath.ToRaylib(viewProjection));
        frame.Set(lightDir, lightColor, ambient, cameraPos, fogColor, fogParams);
    }

    /// <summary>
    /// Points the bound vertex array's instance attributes at an instance buffer (bound before the call): one
    /// value a copy, or with <paramref name="perCorner"/> one a corner (the values repeated on every corner
    /// of a copy, for drawing many meshes at once).
    /// </summary>
    public static void BindInstanceAttributes(bool perCorner = false)
    {
        int divisor = perCorner ? 0 : 1;
        Attribute(LocRow0, 3, GlFloat, false, 0, divisor);
        Attribute(LocRow1, 3, GlFloat, false, 12, divisor);
        Attribute(LocRow2, 3, GlFloat, false, 24, divisor);
        Attribute(LocRow3, 3, GlFloat, false, 36, divisor);
        Attribute(LocColor, 4, GlUnsignedByte, true, MeshInstance.ColorOffset, divisor);
        Attribute(LocParams, 3, GlFloat, false, MeshInstance.ParamsOffset, divisor);
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset, int divisor)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, MeshInstance.Size, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, divisor);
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
