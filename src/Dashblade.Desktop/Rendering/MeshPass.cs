using Dashblade.Platform;
using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// The surfaces of the scene: every copy in view goes into its mesh's batch for its way of facing. Whole
/// surfaces are drawn from <see cref="SurfaceArena"/>, the opaque ones of every mesh facing one way in one
/// call; dissolving ones with one instanced call a mesh. Only the instance values that differ from what the
/// GPU already holds travel: a copy that stands still costs nothing to send. The sky is filled in between the
/// opaque surfaces and the see-through ones.
/// </summary>
internal sealed unsafe class MeshPass
{
    public const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Whole opaque surfaces first, nearest first, so the rasteriser's depth test turns away most hidden
    /// pixels before they are shaded; then dissolving ones (the shader that may discard); see-through
    /// copies last, blended over what stands behind them.
    /// </summary>
    private static class DrawOrder
    {
        // Made once: sorting through an IComparer makes a delegate at every call.
        public static readonly Comparison<MeshBucket> Comparison = Compare;

        private static int Compare(MeshBucket a, MeshBucket b)
        {
            if (a.translucent != b.translucent) return a.translucent ? 1 : -1;
            // As numbers: an enum's CompareTo boxes both sides.
            if (a.faces != b.faces) return (int)a.faces - (int)b.faces;
            return a.nearest.CompareTo(b.nearest);
        }
    }

    private readonly GpuMeshes gpuMeshes;
    private readonly MeshShader dissolveShader;
    private readonly SkyPass skyPass;
    private readonly List<MeshBucket> drawn = new(64);

    public int Draws { get; private set; }
    /// <summary>Bytes of instance values sent to the GPU in the last frame.</summary>
    public long InstanceBytesSent { get; private set; }

    public MeshPass(GpuMeshes gpuMeshes, MeshShader dissolveShader, SkyPass skyPass)
    {
        this.skyPass = skyPass;
        this.gpuMeshes = gpuMeshes;
        this.dissolveShader = dissolveShader;
    }

    /// <summary>Sorts the copies in view into their meshes' batches; the number of copies in view.</summary>
    public int Collect(RenderState render, Vector4[] planes, Vector3 camPos, int frame)
    {
        gpuMeshes.TakeNewRenderers(render, frame);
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
            var gpu = gpuMeshes.Upload(mesh, frame);
            if (gpu.faceCount == 0) continue;
            var world = r.transform.localToWorldMatrix;
            var (localCenter, radius) = mesh.BoundingSphere();
            var center = Vector3.Transform(localCenter, world);
            float offset = mat.OffsetAmount;
            if (!ViewMath.SphereVisible(planes, center, radius * MaxScale(world) + MathF.Abs(offset))) continue;
            // The box is tighter round long pieces: a track tile's sphere reaches in from behind the camera.
            if (!ViewMath.BoxVisible(planes, world, gpu.boxCenter, gpu.boxExtent, MathF.Abs(offset))) continue;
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
            uint rgba = WorldPass.Rgba(mat.color);
            bucket.translucent |= rgba >> 24 != 255;
            if (distance < bucket.nearest) bucket.nearest = distance;
            bucket.batch.Add(MeshInstance.From(world, rgba, dissolve, offset, mat.IsUnlit));
            objects++;
        }
        drawn.Sort(DrawOrder.Comparison);
        return objects;
    }

    /// <summary>
    /// Draws the batches collected, whole surfaces with <paramref name="whole"/> (the variant for the frame's
    /// fog), and the sky before the first see-through one; the triangles drawn.
    /// </summary>
    public int Draw(in WorldPass.Sky sky, MeshShader whole)
    {
        // The arena's blocks and the frame's index list are made ready before anything is drawn from them.
        var arena = gpuMeshes.Arena;
        arena.BeginFrame();
        for (int i = 0; i < drawn.Count; i++) if (SurfaceArena.Holds(drawn[i])) arena.Add(drawn[i]);
        arena.EndFrame();
        int triangles = 0;
        long sent = arena.TakeBytesSent();
        uint shader = 0;
        bool blending = true, skyDrawn = false;
        int draws = 0;
        int culling = -1;
        var counted = FramePass.Backdrop;
        for (int i = 0; i < drawn.Count; i++)
        {
            var b = drawn[i];
            if (b.translucent && !skyDrawn)
            {
                FragmentCounter.Begin(FramePass.Sky);
                skyPass.Draw(sky);
                skyDrawn = true;
                shader = 0;
                culling = -1;
                blending = false;
            }
            if (FragmentCounter.Enabled)
            {
                var part = b.translucent ? FramePass.Translucent : b.faces == Faces.Both ? FramePass.Dissolving : FramePass.Opaque;
                if (FragmentCounter.ByMesh)
                {
                    FragmentCounter.BeginMesh(counted = part, b.mesh.source.name, b.faces);
                    shader = 0;
                }
                else if (part != counted)
                {
                    FragmentCounter.Begin(counted = part);
                    shader = 0;
                }
            }
            uint wanted = b.faces == Faces.Both ? dissolveShader.Id : whole.Id;
            if (wanted != shader) Rlgl.EnableShader(shader = wanted);
            // Blending costs a read of every covered pixel, and an opaque surface does not need it.
            if (b.translucent != blending)
            {
                if (b.translucent) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = b.translucent;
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
            if (SurfaceArena.Holds(b))
            {
                int start = b.arenaFirst, count = b.mesh.indexCount * b.batch.Count;
                triangles += b.mesh.faceCount * b.batch.Count;
                // The opaque meshes after it that face the same way go in the same draw: their faces follow
                // on the index list in the order they would have been drawn one by one.
                while (!b.translucent && !FragmentCounter.ByMesh && i + 1 < drawn.Count
                       && drawn[i + 1] is { translucent: false } next && next.faces == b.faces)
                {
                    count += next.mesh.indexCount * next.batch.Count;
                    triangles += next.mesh.faceCount * next.batch.Count;
                    i++;
                }
                arena.Bind();
                SurfaceArena.Draw(start, count);
                draws++;
                continue;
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
            Rlgl.EnableVertexArray(b.vao);
            Rlgl.DrawVertexArrayInstanced(0, b.mesh.flatCount, b.batch.Count);
            triangles += b.mesh.faceCount * b.batch.Count;
            draws++;
        }
        if (!skyDrawn)
        {
            FragmentCounter.Begin(FramePass.Sky);
            skyPass.Draw(sky);
        }
        Draws = draws;
        InstanceBytesSent = sent;
        return triangles;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
