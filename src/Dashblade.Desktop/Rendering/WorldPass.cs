using Dashblade.Platform;
using Raylib_cs;
using EColor = Dashblade.Platform.Color;
using Mesh = Dashblade.Platform.Mesh;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene from the main camera. Each mesh is sent to the GPU once (again only when it changes)
/// and all its copies in view are drawn with one instanced call per way of facing, so a level costs a draw
/// per distinct mesh rather than one per object; software GL pays dearly per call and per uniform. Per frame
/// only the instance values that differ from what the GPU already holds travel: a copy that stands still
/// costs nothing to send. Particles change every frame and still go through raylib's vertex batch.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    private const int CullFront = 0, CullBack = 1;
    /// <summary>Meshes not drawn for this many frames, and no longer the scene's, give their GPU buffers back.</summary>
    private const int ForgetAfterFrames = 1200;

    /// <summary>How a copy's faces are culled: a mirroring matrix turns them inside out, a dissolving one shows both sides.</summary>
    private enum Faces { Front, Mirrored, Both }

    private sealed class GpuMesh
    {
        public Mesh source;
        public int version;
        public Vector3[] vertices;
        public int[] triangles;
        /// <summary>Corners shared between faces, drawn by index (whole surfaces); none when the mesh cannot share.</summary>
        public uint shared;
        public ushort[] sharedIndices;
        public int indexCount;
        /// <summary>Every face on its own corners, for dissolving surfaces.</summary>
        public uint flat;
        public int flatCount;
        public int faceCount;
        public int lastFrame;
        public readonly Bucket[] buckets = new Bucket[3];
    }

    private sealed class Bucket
    {
        public readonly InstanceBatch batch = new();
        public GpuMesh mesh;
        public Faces faces;
        public uint vao, instances, elements;
        /// <summary>This frame: whether a copy lets the scene show through, and the nearest copy's squared distance.</summary>
        public bool translucent;
        public float nearest;
    }

    /// <summary>
    /// Whole opaque surfaces first, nearest first, so the rasteriser's depth test turns away most hidden
    /// pixels before they are shaded; then dissolving ones (the shader that may discard); see-through
    /// copies last, blended over what stands behind them.
    /// </summary>
    private static class DrawOrder
    {
        // Made once: sorting through an IComparer makes a delegate at every call.
        public static readonly Comparison<Bucket> Comparison = Compare;

        private static int Compare(Bucket a, Bucket b)
        {
            if (a.translucent != b.translucent) return a.translucent ? 1 : -1;
            // As numbers: an enum's CompareTo boxes both sides.
            if (a.faces != b.faces) return (int)a.faces - (int)b.faces;
            return a.nearest.CompareTo(b.nearest);
        }
    }

    private readonly WorldShader particleShader;
    private readonly MeshShader meshShader, dissolveShader;
    private readonly Vector4[] planes = new Vector4[6];
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Bucket> drawn = new(64);
    private readonly List<Mesh> stale = new(256);
    // Geometry made ahead, on all cores at once, for the meshes a new level brings; taken as they are uploaded.
    private readonly Dictionary<Mesh, Geometry> madeAhead = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> unseen = new(ReferenceEqualityComparer.Instance);
    // Copies of each mesh in the scene, counted when renderers come, so that its batches have room for all.
    private readonly Dictionary<Mesh, int> copies = new(ReferenceEqualityComparer.Instance);
    private int renderersSeen = -1;
    private int frame;

    public int Objects { get; private set; }
    public int Triangles { get; private set; }
    public int Draws { get; private set; }
    /// <summary>Bytes of instance values sent to the GPU in the last frame.</summary>
    public long InstanceBytesSent { get; private set; }

    public WorldPass(WorldShader particleShader, MeshShader meshShader, MeshShader dissolveShader)
    {
        this.particleShader = particleShader;
        this.meshShader = meshShader;
        this.dissolveShader = dissolveShader;
    }

    /// <summary>The sky the frame shows where no surface stands: a vertical gradient, or nothing (a solid clear).</summary>
    public readonly record struct Sky(bool gradient, Raylib_cs.Color top, Raylib_cs.Color bottom);

    public void Draw(Runtime runtime, Camera camera, int width, int height, in Sky sky)
    {
        frame++;
        if (frame % 600 == 0) ForgetStale();
        var render = runtime.Render;
        var ct = camera.transform;
        var camPos = ct.position;
        var camRot = ct.rotation;
        var view = ViewMath.View(camPos, camRot);
        var proj = ViewMath.Projection(camera.fieldOfView, height > 0 ? width / (float)height : 1f, camera.nearClipPlane, camera.farClipPlane);
        var viewProj = view * proj;
        ViewMath.FrustumPlanes(viewProj, planes);

        int objects = Collect(render, camPos);

        var sun = render.MainLight;
        var lightDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        var ambient = Rgb(render.ambientLight);
        var fogColor = Rgb(render.fogColor);
        var fogParams = new Vector4(render.fog ? (float)render.fogMode : 0f, render.fogDensity, render.fogStartDistance, render.fogEndDistance);

        // Whatever 2D drawing came before (the sky) goes out first; our own draws bypass raylib's batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        meshShader.SetFrame(viewProj, lightDir, lightColor, ambient, camPos, fogColor, fogParams);
        dissolveShader.SetFrame(viewProj, lightDir, lightColor, ambient, camPos, fogColor, fogParams);
        int triangles = DrawBuckets(sky);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();

        // What BeginMode3D does, with our own matrices: raylib's camera is right-handed, the game's is not.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        particleShader.SetFrame(lightDir, lightColor, ambient, camPos, fogColor, fogParams);
        Raylib.BeginShaderMode(particleShader.Shader);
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

    /// <summary>What the GPU gets of one mesh: its shared corners and indices, and every face on its own corners.</summary>
    private readonly record struct Geometry(float[] shared, int sharedCount, ushort[] indices, float[] flat, int flatCount, int version, Vector3[] vertices, int[] triangles)
    {
        public static Geometry Of(Mesh mesh)
        {
            var (shared, count, indices) = MeshGeometry.Shared(mesh);
            var flat = MeshGeometry.Flatten(mesh, out int flatCount);
            return new Geometry(shared, count, indices, flat, flatCount, mesh.version, mesh.vertices, mesh.triangles);
        }

        public bool IsOf(Mesh mesh) => version == mesh.version && ReferenceEquals(vertices, mesh.vertices) && ReferenceEquals(triangles, mesh.triangles);
    }

    /// <summary>
    /// When renderers were added (a level was built), everything the level holds goes to the GPU at once,
    /// what is hidden until later (effects, pieces that appear in play) too: the geometry of the meshes not
    /// there yet is made side by side on the machine's cores, and each mesh's batches get room for all its
    /// copies, so no upload or batch growth falls in the middle of play.
    /// </summary>
    private void TakeNewRenderers(RenderState render)
    {
        if (render.RenderersAdded == renderersSeen) return;
        renderersSeen = render.RenderersAdded;
        copies.Clear();
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mesh = renderers[i].DrawnMesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            copies[mesh] = copies.GetValueOrDefault(mesh) + 1;
            if (!OnGpu(mesh)) unseen.Add(mesh);
        }
        if (unseen.Count > 1)
        {
            var list = unseen.ToArray();
            var made = new Geometry[list.Length];
            Parallel.For(0, list.Length, k => made[k] = Geometry.Of(list[k]));
            for (int k = 0; k < list.Length; k++) madeAhead[list[k]] = made[k];
        }
        foreach (var mesh in unseen) Upload(mesh);
        unseen.Clear();
        madeAhead.Clear();
        foreach (var (mesh, count) in copies)
        {
            var gpu = meshes[mesh];
            for (int f = 0; f < gpu.buckets.Length; f++) gpu.buckets[f]?.batch.Reserve(count);
        }
    }

    private bool OnGpu(Mesh mesh)
        => meshes.TryGetValue(mesh, out var gpu) && gpu.version == mesh.version && ReferenceEquals(gpu.vertices, mesh.vertices) && ReferenceEquals(gpu.triangles, mesh.triangles);

    /// <summary>Sorts the copies in view into their meshes' batches.</summary>
    private int Collect(RenderState render, Vector3 camPos)
    {
        TakeNewRenderers(render);
        drawn.Clear();
        int objects = 0;
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            var mat = r.sharedMaterial;
            if (mat == null) continue;
            float dissolve = mat.DissolveAmount;
            if (dissolve <= 0f) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            // Sent before the view is checked: what a level holds goes to the GPU as the level appears, not
            // in the middle of its play when a copy first comes into view.
            var gpu = Upload(mesh);
            if (gpu.faceCount == 0) continue;
            var world = r.transform.localToWorldMatrix;
            var (localCenter, radius) = mesh.BoundingSphere();
            var center = Vector3.Transform(localCenter, world);
            float offset = mat.OffsetAmount;
            if (!ViewMath.SphereVisible(planes, center, radius * MaxScale(world) + MathF.Abs(offset))) continue;
            // Faces pushed out along their normals part from each other, so they cannot share corners.
            var faces = dissolve < 1f || offset != 0f || gpu.indexCount == 0 ? Faces.Both
                : world.GetDeterminant() < 0f ? Faces.Mirrored : Faces.Front;
            var bucket = gpu.buckets[(int)faces];
            if (bucket == null) continue;
            float distance = Vector3.DistanceSquared(center, camPos);
            if (bucket.batch.Frame != frame)
            {
                bucket.batch.Begin(frame);
                bucket.translucent = false;
                bucket.nearest = distance;
                drawn.Add(bucket);
            }
            uint rgba = Rgba(mat.color);
            bucket.translucent |= rgba >> 24 != 255;
            if (distance < bucket.nearest) bucket.nearest = distance;
            bucket.batch.Add(MeshInstance.From(world, rgba, dissolve, offset, mat.IsUnlit));
            objects++;
        }
        drawn.Sort(DrawOrder.Comparison);
        return objects;
    }

    private int DrawBuckets(in Sky sky)
    {
        int triangles = 0;
        long sent = 0;
        uint shader = 0;
        bool blending = true, skyDrawn = false;
        int culling = -1;
        for (int i = 0; i < drawn.Count; i++)
        {
            var b = drawn[i];
            if (b.translucent && !skyDrawn)
            {
                DrawSky(sky);
                skyDrawn = true;
                shader = 0;
                culling = -1;
                blending = false;
            }
            uint wanted = b.faces == Faces.Both ? dissolveShader.Id : meshShader.Id;
            if (wanted != shader) Rlgl.EnableShader(shader = wanted);
            // Blending costs a read of every covered pixel, and an opaque surface does not need it.
            if (b.translucent != blending)
            {
                if (b.translucent) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = b.translucent;
            }
            int grow = b.batch.NeededCapacity();
            if (grow > 0)
            {
                if (b.instances != 0) Rlgl.UnloadVertexBuffer(b.instances);
                Rlgl.EnableVertexArray(b.vao);
                b.instances = Rlgl.LoadVertexBuffer(null, grow * MeshInstance.Size, true);
                MeshShader.BindInstanceAttributes();
                b.batch.Grown(grow);
            }
            var dirty = b.batch.TakeDirty(out int first);
            if (!dirty.IsEmpty)
            {
                fixed (MeshInstance* p = dirty)
                    Rlgl.UpdateVertexBuffer(b.instances, p, dirty.Length * MeshInstance.Size, first * MeshInstance.Size);
                sent += dirty.Length * MeshInstance.Size;
            }
            if ((int)b.faces != culling)
            {
                culling = (int)b.faces;
                switch (b.faces)
                {
                    case Faces.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullBack); break;
                    case Faces.Mirrored: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); break;
                    default: Rlgl.DisableBackfaceCulling(); break;
                }
            }
            Rlgl.EnableVertexArray(b.vao);
            if (b.faces == Faces.Both) Rlgl.DrawVertexArrayInstanced(0, b.mesh.flatCount, b.batch.Count);
            else Rlgl.DrawVertexArrayElementsInstanced(0, b.mesh.indexCount, null, b.batch.Count);
            triangles += b.mesh.faceCount * b.batch.Count;
        }
        if (!skyDrawn) DrawSky(sky);
        Draws = drawn.Count;
        InstanceBytesSent = sent;
        return triangles;
    }

    /// <summary>
    /// The sky gradient, drawn after the opaque surfaces just in front of the far plane: the depth test turns
    /// away every pixel they already cover, so only the open sky is filled. Opaque, so no blending.
    /// </summary>
    private static void DrawSky(in Sky sky)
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

    /// <summary>The GPU copy of a mesh, sent on first sight and again whenever its arrays change.</summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.lastFrame = frame;
            if (OnGpu(mesh)) return gpu;
            Release(gpu);
        }
        else
        {
            gpu = new GpuMesh { source = mesh };
            meshes[mesh] = gpu;
        }
        gpu.version = mesh.version;
        gpu.vertices = mesh.vertices;
        gpu.triangles = mesh.triangles;
        gpu.lastFrame = frame;
        // Made ahead for this very version of the mesh, or now.
        var geometry = madeAhead.Remove(mesh, out var ahead) && ahead.IsOf(mesh) ? ahead : Geometry.Of(mesh);
        var (data, count, indices) = (geometry.shared, geometry.sharedCount, geometry.indices);
        gpu.faceCount = indices != null ? indices.Length / 3 : mesh.triangles.Length / 3;
        if (indices != null && indices.Length > 0)
        {
            fixed (float* p = data) gpu.shared = Rlgl.LoadVertexBuffer(p, count * MeshGeometry.FloatsPerVertex * sizeof(float), false);
            gpu.indexCount = indices.Length;
            gpu.sharedIndices = indices;
        }
        var flat = geometry.flat;
        gpu.flatCount = geometry.flatCount;
        if (gpu.flatCount > 0)
            fixed (float* p = flat) gpu.flat = Rlgl.LoadVertexBuffer(p, flat.Length * sizeof(float), false);
        // Every way of drawing it is made ready now, so the first copy to dissolve or to be mirrored in the
        // middle of a level costs nothing then.
        for (int f = 0; f < gpu.buckets.Length; f++)
            if ((Faces)f == Faces.Both ? gpu.flatCount > 0 : gpu.indexCount > 0) gpu.buckets[f] = NewBucket(gpu, (Faces)f);
        return gpu;
    }

    private Bucket NewBucket(GpuMesh gpu, Faces faces)
    {
        var b = new Bucket { mesh = gpu, faces = faces, vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(b.vao);
        if (faces == Faces.Both)
        {
            Rlgl.EnableVertexBuffer(gpu.flat);
        }
        else
        {
            // The index buffer joins the vertex array by being made while it is bound.
            Rlgl.EnableVertexBuffer(gpu.shared);
            fixed (ushort* p = gpu.sharedIndices) b.elements = Rlgl.LoadVertexBufferElement(p, gpu.sharedIndices.Length * sizeof(ushort), false);
        }
        const int stride = MeshGeometry.FloatsPerVertex * sizeof(float);
        Rlgl.SetVertexAttribute(MeshShader.LocPosition, 3, MeshShader.GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(MeshShader.LocPosition);
        Rlgl.SetVertexAttribute(MeshShader.LocNormal, 3, MeshShader.GlFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(MeshShader.LocNormal);
        Rlgl.DisableVertexArray();
        return b;
    }

    /// <summary>Gives back a mesh's GPU buffers; its batches start again from nothing.</summary>
    private static void Release(GpuMesh gpu)
    {
        for (int i = 0; i < gpu.buckets.Length; i++)
        {
            var b = gpu.buckets[i];
            if (b == null) continue;
            if (b.instances != 0) Rlgl.UnloadVertexBuffer(b.instances);
            if (b.elements != 0) Rlgl.UnloadVertexBuffer(b.elements);
            Rlgl.UnloadVertexArray(b.vao);
            gpu.buckets[i] = null;
        }
        if (gpu.shared != 0) Rlgl.UnloadVertexBuffer(gpu.shared);
        if (gpu.flat != 0) Rlgl.UnloadVertexBuffer(gpu.flat);
        gpu.shared = gpu.flat = 0;
        gpu.indexCount = gpu.faceCount = 0;
        gpu.flatCount = 0;
        gpu.sharedIndices = null;
    }

    private void ForgetStale()
    {
        stale.Clear();
        // A mesh of the scene's renderers stays, seen or not: what is hidden now shows later in the level.
        foreach (var kv in meshes) if (frame - kv.Value.lastFrame > ForgetAfterFrames && !copies.ContainsKey(kv.Key)) stale.Add(kv.Key);
        foreach (var m in stale)
        {
            Release(meshes[m]);
            meshes.Remove(m);
        }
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
            Rlgl.Color4ub(Byte(color.r), Byte(color.g), Byte(color.b), Byte(color.a));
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

    internal static uint Rgba(EColor c) => Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    private static byte Byte(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Release(gpu);
        meshes.Clear();
    }
}
