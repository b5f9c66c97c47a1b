using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The shader of geometry built on the CPU each frame (particles): flat lighting from one directional light
/// plus ambient, fog in three modes, and the dissolve. Per-object values ride on the vertices so that every
/// particle shares one batch: the texture coordinate carries the material's "_Disolve" (x) and
/// "_offsetamount" (y), and a zero normal marks unlit geometry.
/// </summary>
internal sealed class WorldShader : IDisposable
{
    // GLSL 330 runs on the software rasteriser of a display-less machine (llvmpipe) as well as on real drivers.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 worldPos;
        out vec3 normal;
        out vec4 color;
        out float dissolve;
        void main()
        {
            vec3 p = vertexPosition + vertexNormal * vertexTexCoord.y;
            worldPos = p;
            normal = vertexNormal;
            color = vertexColor;
            dissolve = vertexTexCoord.x;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// GLSL both 3D shaders share, so meshes and particles dissolve and fade into the fog alike: the dissolve
    /// noise and how much of a surface at a distance shows through the fog (three modes, as the fog settings).
    /// </summary>
    public const string Common = """
        uniform vec3 fogColor;
        uniform vec4 fogParams;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // A shader made for one fog mode (FOG_MODE) leaves out the others: the software rasteriser works
        // through every branch of an if for every pixel, exponentials included.
        float fogVisible(float dist)
        {
        #if !defined(FOG_MODE) || FOG_MODE == 3
            if (fogParams.x > 2.5) { float k = fogParams.y * dist; return exp(-k * k); }
        #endif
        #if !defined(FOG_MODE) || FOG_MODE == 2
            if (fogParams.x > 1.5) return exp(-fogParams.y * dist);
        #endif
        #if !defined(FOG_MODE) || FOG_MODE == 1
            if (fogParams.x > 0.5) return clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
        #endif
            return 1.0;
        }

        """;

    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 normal;
        in vec4 color;
        in float dissolve;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        out vec4 finalColor;

        """ + Common + """
        void main()
        {
            vec3 base = color.rgb;
            if (dissolve < 0.999)
            {
                // Spread the noise over 0..1 so the surface goes evenly as the value falls.
                float n = smoothstep(0.2, 0.8, noise(worldPos * 5.0));
                if (n >= dissolve) discard;
                if (n > dissolve - 0.08) base = mix(base, vec3(1.0, 0.85, 0.45), 0.85);
            }
            vec3 lit = base;
            float len = length(normal);
            if (len > 0.5)
            {
                float d = max(dot(normal / len, -lightDir), 0.0);
                lit = base * (ambient + lightColor * d);
            }
            finalColor = vec4(mix(fogColor, lit, fogVisible(distance(worldPos, cameraPos))), color.a);
        }
        """;

    public Shader Shader { get; }
    private readonly FrameUniforms frame;

    public WorldShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The 3D shader did not compile on this OpenGL driver (it needs GLSL 3.30).");
        frame = new FrameUniforms(Shader);
    }

    /// <summary>The values shared by the whole frame; set before any geometry of the frame is drawn.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 cameraPos, Vector3 fogColor, Vector4 fogParams)
        => frame.Set(lightDir, lightColor, ambient, cameraPos, fogColor, fogParams);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
