using Dashblade.Platform;
using Raylib_cs;
using EColor = Dashblade.Platform.Color;
using Mesh = Dashblade.Platform.Mesh;
using Material = Dashblade.Platform.Material;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene from the main camera. Every mesh is transformed on the CPU and poured into raylib's
/// vertex batch, so a whole level costs a handful of draw calls instead of one per object (software GL pays
/// dearly per call). Faces are lit flat with their own normal, worked out from the transformed triangle.
/// </summary>
internal sealed class WorldPass
{
    private const int RlTriangles = 0x0004;

    private readonly WorldShader shader;
    private readonly Vector4[] planes = new Vector4[6];

    public int Objects { get; private set; }
    public int Triangles { get; private set; }

    public WorldPass(WorldShader shader) => this.shader = shader;

    public void Draw(Runtime runtime, Camera camera, int width, int height)
    {
        var render = runtime.Render;
        var ct = camera.transform;
        var camPos = ct.position;
        var camRot = ct.rotation;
        var view = ViewMath.View(camPos, camRot);
        var proj = ViewMath.Projection(camera.fieldOfView, height > 0 ? width / (float)height : 1f, camera.nearClipPlane, camera.farClipPlane);
        ViewMath.FrustumPlanes(view * proj, planes);

        // What BeginMode3D does, with our own matrices: raylib's camera is right-handed, the game's is not.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var sun = render.MainLight;
        var lightDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        float fogMode = render.fog ? (float)render.fogMode : 0f;
        shader.SetFrame(lightDir, lightColor, Rgb(render.ambientLight), camPos, Rgb(render.fogColor),
            new Vector4(fogMode, render.fogDensity, render.fogStartDistance, render.fogEndDistance));
        Raylib.BeginShaderMode(shader.Shader);

        int objects = 0, triangles = 0;
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            var mat = r.sharedMaterial;
            if (mat == null) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            var world = r.transform.localToWorldMatrix;
            var (localCenter, radius) = mesh.BoundingSphere();
            var center = Vector3.Transform(localCenter, world);
            if (!ViewMath.SphereVisible(planes, center, radius * MaxScale(world) + MathF.Abs(mat.OffsetAmount))) continue;
            if (mat.DissolveAmount <= 0f) continue;
            EmitMesh(mesh, world, mat);
            objects++;
            triangles += mesh.triangles.Length / 3;
        }

        var systems = render.ParticleSystems;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.IsDestroyed || ps.particleCount == 0 || !ps.gameObject.activeInHierarchy) continue;
            triangles += EmitParticles(ps, right, up);
        }

        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        Objects = objects;
        Triangles = triangles;
    }

    private static void EmitMesh(Mesh mesh, in Matrix4x4 world, Material mat)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        bool unlit = mat.IsUnlit;
        // Holes show the inside of a dissolving object, so it is drawn from both sides.
        bool twoSided = mat.DissolveAmount < 1f;
        // A mirroring transform turns faces inside out; swapping two corners turns them back.
        bool mirrored = world.GetDeterminant() < 0f;
        Rlgl.Begin(RlTriangles);
        SetColor(mat.color);
        Rlgl.TexCoord2f(mat.DissolveAmount, mat.OffsetAmount);
        if (unlit) Rlgl.Normal3f(0f, 0f, 0f);
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int i0 = t[k], i1 = t[k + 1], i2 = t[k + 2];
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length) continue;
            var a = Vector3.Transform(v[i0], world);
            var b = Vector3.Transform(v[i1], world);
            var c = Vector3.Transform(v[i2], world);
            if (mirrored) (b, c) = (c, b);
            if (!unlit)
            {
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                if (len < 1e-12f) continue;
                n /= len;
                Rlgl.Normal3f(n.X, n.Y, n.Z);
            }
            Triangle(a, b, c);
            // The back keeps the front's normal: it is lit like its face and moves out with it.
            if (twoSided) Triangle(a, c, b);
        }
        Rlgl.End();
    }

    private static int EmitParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        int n = ps.particleCount;
        Rlgl.Begin(RlTriangles);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Normal3f(0f, 0f, 0f);
        for (int i = 0; i < n; i++)
        {
            ps.GetParticle(i, out var p, out float size, out var color);
            SetColor(color);
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            // Wound to face the camera: (b - a) × (c - a) points back at it.
            var a = p - r - u;
            var b = p - r + u;
            var c = p + r - u;
            var d = p + r + u;
            Triangle(a, b, c);
            Triangle(b, d, c);
        }
        Rlgl.End();
        return n * 2;
    }

    /// <summary>
    /// One triangle in the game's winding. Its front faces turn clockwise on the screen (the game's frame is
    /// left-handed); OpenGL takes anticlockwise ones as front, so two corners trade places.
    /// </summary>
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    private static void SetColor(EColor c)
        => Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
