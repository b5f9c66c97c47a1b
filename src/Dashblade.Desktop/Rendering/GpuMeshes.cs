using Dashblade.Platform;
using Raylib_cs;
using Mesh = Dashblade.Platform.Mesh;

namespace Dashblade.Desktop.Rendering;

/// <summary>How a copy's faces are culled: a mirroring matrix turns them inside out, a dissolving one shows both sides.</summary>
internal enum Faces { Front, Mirrored, Both }

/// <summary>A mesh as the GPU holds it: its buffers, and a batch of copies for each way of facing.</summary>
internal sealed class GpuMesh
{
    public Mesh source;
    public int version;
    public Vector3[] vertices;
    public int[] triangles;
    /// <summary>Corners shared between faces, drawn by index (whole surfaces); none when the mesh cannot share.</summary>
    public uint shared;
    public ushort[] sharedIndices;
    /// <summary>The shared corners as sent (six floats each), for the blocks of <see cref="SurfaceArena"/>.</summary>
    public float[] sharedData;
    public int sharedCount;
    public int indexCount;
    /// <summary>Every face on its own corners, for dissolving surfaces.</summary>
    public uint flat;
    public int flatCount;
    public int faceCount;
    public int lastFrame;
    /// <summary>The box round the mesh's vertices, in its own frame: centre and half size.</summary>
    public Vector3 boxCenter, boxExtent;
    public readonly MeshBucket[] buckets = new MeshBucket[3];
}

/// <summary>The copies of one mesh drawn one way, with the vertex array and instance buffer they are drawn from.</summary>
internal sealed class MeshBucket
{
    public readonly InstanceBatch batch = new();
    public GpuMesh mesh;
    public Faces faces;
    public uint vao, instances, elements;
    /// <summary>This frame: whether a copy lets the scene show through, and the nearest copy's squared distance.</summary>
    public bool translucent;
    public float nearest;
    /// <summary>
    /// Whole surfaces (<see cref="SurfaceArena"/>): where the block starts (in corners, -1 for none), the
    /// copies it has room for, the faces' indices of those copies, and where this frame's copies start on
    /// the frame's index list.
    /// </summary>
    public int arenaBase = -1, arenaCopies, arenaFirst;
    public uint[] arenaIndices;
    /// <summary>Indices reserved on the frame's list for this bucket's copies.</summary>
    public int arenaReserved;
}

/// <summary>
/// The meshes on the GPU. Each is sent once (again only when it changes), with every way of drawing it made
/// ready; a new level's meshes go up together as the level appears, and meshes no longer the scene's give
/// their buffers back after a while.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>Meshes not drawn for this many frames, and no longer the scene's, give their GPU buffers back.</summary>
    private const int ForgetAfterFrames = 1200;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new(256);
    // Geometry made ahead, on all cores at once, for the meshes a new level brings; taken as they are uploaded.
    private readonly Dictionary<Mesh, Geometry> madeAhead = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> unseen = new(ReferenceEqualityComparer.Instance);
    // Copies of each mesh in the scene, counted when renderers come, so that its batches have room for all.
    private readonly Dictionary<Mesh, int> copies = new(ReferenceEqualityComparer.Instance);
    private int renderersSeen = -1;

    /// <summary>The shared buffers whole surfaces are drawn from.</summary>
    public SurfaceArena Arena { get; } = new();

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
    public void TakeNewRenderers(RenderState render, int frame)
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
        foreach (var mesh in unseen) Upload(mesh, frame);
        unseen.Clear();
        madeAhead.Clear();
        foreach (var (mesh, count) in copies)
        {
            var gpu = meshes[mesh];
            for (int f = 0; f < gpu.buckets.Length; f++)
            {
                var b = gpu.buckets[f];
                if (b == null) continue;
                b.batch.Reserve(count);
                if (SurfaceArena.Holds(b)) Arena.Reserve(b, b.batch.SlotCapacity);
            }
        }
        Arena.ReserveFrame();
    }

    private bool OnGpu(Mesh mesh)
        => meshes.TryGetValue(mesh, out var gpu) && gpu.version == mesh.version && ReferenceEquals(gpu.vertices, mesh.vertices) && ReferenceEquals(gpu.triangles, mesh.triangles);

    /// <summary>The GPU copy of a mesh, sent on first sight and again whenever its arrays change.</summary>
    public GpuMesh Upload(Mesh mesh, int frame)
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
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        gpu.boxCenter = (lo + hi) * 0.5f;
        gpu.boxExtent = (hi - lo) * 0.5f;
        gpu.faceCount = indices != null ? indices.Length / 3 : mesh.triangles.Length / 3;
        if (indices != null && indices.Length > 0)
        {
            fixed (float* p = data) gpu.shared = Rlgl.LoadVertexBuffer(p, count * MeshGeometry.FloatsPerVertex * sizeof(float), false);
            gpu.indexCount = indices.Length;
            gpu.sharedIndices = indices;
            gpu.sharedData = data;
            gpu.sharedCount = count;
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

    private static MeshBucket NewBucket(GpuMesh gpu, Faces faces)
    {
        // Whole surfaces are drawn from the arena's buffers.
        if (faces != Faces.Both) return new MeshBucket { mesh = gpu, faces = faces };
        var b = new MeshBucket { mesh = gpu, faces = faces, vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(b.vao);
        Rlgl.EnableVertexBuffer(gpu.flat);
        const int stride = MeshGeometry.FloatsPerVertex * sizeof(float);
        Rlgl.SetVertexAttribute(MeshShader.LocPosition, 3, MeshShader.GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(MeshShader.LocPosition);
        Rlgl.SetVertexAttribute(MeshShader.LocNormal, 3, MeshShader.GlFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(MeshShader.LocNormal);
        Rlgl.DisableVertexArray();
        return b;
    }

    /// <summary>Gives back a mesh's GPU buffers; its batches start again from nothing.</summary>
    private void Release(GpuMesh gpu)
    {
        for (int i = 0; i < gpu.buckets.Length; i++)
        {
            var b = gpu.buckets[i];
            if (b == null) continue;
            Arena.Forget(b);
            if (b.instances != 0) Rlgl.UnloadVertexBuffer(b.instances);
            if (b.elements != 0) Rlgl.UnloadVertexBuffer(b.elements);
            if (b.vao != 0) Rlgl.UnloadVertexArray(b.vao);
            gpu.buckets[i] = null;
        }
        if (gpu.shared != 0) Rlgl.UnloadVertexBuffer(gpu.shared);
        if (gpu.flat != 0) Rlgl.UnloadVertexBuffer(gpu.flat);
        gpu.shared = gpu.flat = 0;
        gpu.indexCount = gpu.faceCount = 0;
        gpu.flatCount = 0;
        gpu.sharedIndices = null;
        gpu.sharedData = null;
        gpu.sharedCount = 0;
    }

    public void ForgetStale(int frame)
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

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Release(gpu);
        meshes.Clear();
        Arena.Dispose();
    }
}
