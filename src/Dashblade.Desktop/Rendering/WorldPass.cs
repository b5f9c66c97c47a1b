using Dashblade.Platform;
using Raylib_cs;
using EColor = Dashblade.Platform.Color;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene from the main camera: the surfaces (<see cref="MeshPass"/>, each mesh kept on the GPU by
/// <see cref="GpuMeshes"/>) with the sky filled in behind them (<see cref="SkyPass"/>), then the particles
/// (<see cref="ParticlePass"/>). The opaque surfaces cost a draw for each way of facing, not one per mesh
/// or object; software GL pays dearly per call and per uniform.
/// </summary>
internal sealed class WorldPass : IDisposable
{
    private readonly WorldShader particleShader;
    private readonly MeshShader[] wholeShaders;
    private readonly MeshShader dissolveShader;
    private readonly GpuMeshes gpuMeshes = new();
    private readonly SkyPass skyPass = new();
    private readonly MeshPass meshes;
    private readonly Vector4[] planes = new Vector4[6];
    private int frame;

    public int Objects { get; private set; }
    public int Triangles { get; private set; }
    public int Draws => meshes.Draws;
    /// <summary>Bytes of instance values sent to the GPU in the last frame.</summary>
    public long InstanceBytesSent => meshes.InstanceBytesSent;

    /// <param name="wholeShaders">The shader of whole surfaces for each fog mode, by number (0: no fog).</param>
    public WorldPass(WorldShader particleShader, MeshShader[] wholeShaders, MeshShader dissolveShader)
    {
        this.particleShader = particleShader;
        this.wholeShaders = wholeShaders;
        this.dissolveShader = dissolveShader;
        meshes = new MeshPass(gpuMeshes, dissolveShader, skyPass);
    }

    /// <summary>The sky the frame shows where no surface stands: a vertical gradient, or nothing (a solid clear).</summary>
    public readonly record struct Sky(bool gradient, Raylib_cs.Color top, Raylib_cs.Color bottom);

    /// <summary>The frame's light and fog, as the shaders take them.</summary>
    public readonly record struct Lighting(Vector3 direction, Vector3 color, Vector3 ambient, Vector3 cameraPos, Vector3 fogColor, Vector4 fog);

    /// <param name="frameHeight">The height of the play area the camera frames, centred in this view; 0 when the view is the play area.</param>
    public void Draw(Runtime runtime, Camera camera, int width, int height, in Sky sky, int frameHeight = 0)
    {
        frame++;
        if (frame % 600 == 0) gpuMeshes.ForgetStale(frame);
        var render = runtime.Render;
        var ct = camera.transform;
        var camPos = ct.position;
        var camRot = ct.rotation;
        var view = ViewMath.View(camPos, camRot);
        float fov = ViewMath.FieldOfViewAround(camera.fieldOfView, frameHeight, height);
        var proj = ViewMath.Projection(fov, height > 0 ? width / (float)height : 1f, camera.nearClipPlane, camera.farClipPlane);
        var viewProj = view * proj;
        ViewMath.FrustumPlanes(viewProj, planes);

        int objects = meshes.Collect(render, planes, camPos, frame);

        var sun = render.MainLight;
        var light = new Lighting(
            sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)),
            sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero,
            Rgb(render.ambientLight),
            camPos,
            Rgb(render.fogColor),
            new Vector4(render.fog ? (float)render.fogMode : 0f, render.fogDensity, render.fogStartDistance, render.fogEndDistance));

        // Whatever 2D drawing came before (the sky) goes out first; our own draws bypass raylib's batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        var whole = wholeShaders[render.fog ? Math.Clamp((int)render.fogMode, 0, wholeShaders.Length - 1) : 0];
        whole.SetFrame(viewProj, light.direction, light.color, light.ambient, camPos, light.fogColor, light.fog);
        dissolveShader.SetFrame(viewProj, light.direction, light.color, light.ambient, camPos, light.fogColor, light.fog);
        int triangles = meshes.Draw(sky, whole);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(MeshPass.CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();

        FragmentCounter.Begin(FramePass.Particles);
        triangles += ParticlePass.Draw(render, particleShader, light, view, proj, camRot);
        Objects = objects;
        Triangles = triangles;
    }

    internal static uint Rgba(EColor c) => Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    internal static byte Byte(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        gpuMeshes.Dispose();
        skyPass.Dispose();
    }
}
