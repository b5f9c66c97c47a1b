using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The particles of the scene, each a square facing the camera. They change every frame, so they go through
/// raylib's vertex batch rather than buffers of their own.
/// </summary>
internal static class ParticlePass
{
    private const int RlTriangles = 0x0004;

    /// <summary>Draws every live particle with the game's camera matrices; the triangles drawn.</summary>
    public static int Draw(RenderState render, WorldShader shader, in WorldPass.Lighting light, in Matrix4x4 view, in Matrix4x4 proj, Quaternion camRot)
    {
        // What BeginMode3D does, with our own matrices: raylib's camera is right-handed, the game's is not.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        shader.SetFrame(light.direction, light.color, light.ambient, light.cameraPos, light.fogColor, light.fog);
        Raylib.BeginShaderMode(shader.Shader);
        int triangles = 0;
        var systems = render.ParticleSystems;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.IsDestroyed || ps.particleCount == 0 || !ps.gameObject.activeInHierarchy) continue;
            triangles += Emit(ps, right, up);
        }
        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        return triangles;
    }

    private static int Emit(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        int n = ps.particleCount;
        Rlgl.Begin(RlTriangles);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Normal3f(0f, 0f, 0f);
        for (int i = 0; i < n; i++)
        {
            ps.GetParticle(i, out var p, out float size, out var color);
            Rlgl.Color4ub(WorldPass.Byte(color.r), WorldPass.Byte(color.g), WorldPass.Byte(color.b), WorldPass.Byte(color.a));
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

    /// <summary>One triangle in the game's winding, handed to OpenGL with two corners swapped (see <see cref="MeshGeometry"/>).</summary>
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }
}
