using Dashblade.Desktop.Rendering;

namespace Dashblade.Tests.Desktop;

/// <summary>What the window sends to the GPU: meshes once, flat shaded; per frame only the instance values that changed.</summary>
public class GpuUploadTests
{
    private static MeshInstance At(float x, uint rgba = 0xFFFFFFFF, float dissolve = 1f)
        => MeshInstance.From(Matrix4x4.CreateTranslation(x, 0f, 0f), rgba, dissolve, 0f, unlit: false);

    /// <summary>
    /// One frame of a batch as the renderer runs it: add the copies in view, grow the buffer if needed, take
    /// what to send. Read as "first slot: the x of each copy sent", or "nothing".
    /// </summary>
    private static string Frame(InstanceBatch batch, int frame, params MeshInstance[] copies)
    {
        batch.Begin(frame);
        foreach (var c in copies) batch.Add(c);
        int grow = batch.NeededCapacity();
        if (grow > 0) batch.Grown(grow);
        return Sent(batch);
    }

    private static string Sent(InstanceBatch batch)
    {
        var dirty = batch.TakeDirty(out int first);
        if (dirty.IsEmpty) return "nothing";
        var xs = new string[dirty.Length];
        for (int i = 0; i < dirty.Length; i++) xs[i] = dirty[i].row3.X.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"{first}: {string.Join(",", xs)}";
    }

    [Fact]
    public void A_batch_sends_only_the_span_of_copies_that_changed()
    {
        var batch = new InstanceBatch();
        Assert.Equal("0: 1,2,3", Frame(batch, 1, At(1), At(2), At(3)));
        Assert.Equal(16, batch.GpuCapacity);
        // Standing still costs nothing; a moved copy, a new colour or a dissolve step sends that slot alone.
        Assert.Equal("nothing", Frame(batch, 2, At(1), At(2), At(3)));
        Assert.Equal("1: 2.5", Frame(batch, 3, At(1), At(2.5f), At(3)));
        Assert.Equal("2: 3", Frame(batch, 4, At(1), At(2.5f), At(3, rgba: 0xFF0000FF)));
        Assert.Equal("0: 1", Frame(batch, 5, At(1, dissolve: 0.5f), At(2.5f), At(3, rgba: 0xFF0000FF)));
        // One copy fewer in view: the rest are where they were, so nothing is sent.
        Assert.Equal("nothing", Frame(batch, 6, At(1, dissolve: 0.5f), At(2.5f)));
        // The span runs from the first changed slot to the last, unchanged ones between included.
        Assert.Equal("0: 7,2.5,9", Frame(batch, 7, At(7), At(2.5f), At(9)));
    }

    [Fact]
    public void A_batch_with_room_reserved_takes_that_many_copies_without_allocating_and_sends_them_the_same()
    {
        var reserved = new InstanceBatch();
        var plain = new InstanceBatch();
        reserved.Reserve(200);
        var copies = Enumerable.Range(0, 200).Select(i => At(i)).ToArray();
        reserved.Begin(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in copies) reserved.Add(c);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, reserved.Count);
        reserved.Grown(reserved.NeededCapacity());
        Assert.Equal(Frame(plain, 1, copies), Sent(reserved));
    }

    [Fact]
    public void Growing_the_buffer_sends_every_copy_again()
    {
        var batch = new InstanceBatch();
        var sixteen = Enumerable.Range(0, 16).Select(i => At(i)).ToArray();
        Frame(batch, 1, sixteen);
        Assert.Equal("0: " + string.Join(",", Enumerable.Range(0, 17)), Frame(batch, 2, sixteen.Append(At(16)).ToArray()));
        Assert.Equal(32, batch.GpuCapacity);
    }

    [Fact]
    public void A_changed_slot_not_sent_before_the_batch_shrank_is_still_sent_later()
    {
        var batch = new InstanceBatch();
        Frame(batch, 1, At(1), At(2), At(3));
        // Slot 2 changes but is dropped from the frame before anything is taken.
        batch.Begin(2);
        batch.Add(At(1));
        batch.Add(At(2));
        batch.Add(At(30));
        batch.Begin(3);
        batch.Add(At(1));
        Assert.Equal("nothing", Sent(batch));
        // Back in view with the value the GPU never got: it must go now.
        Assert.Equal("2: 30", Frame(batch, 4, At(1), At(2), At(30)));
    }

    [Fact]
    public void Flattened_faces_face_out_and_reach_the_GPU_in_its_winding()
    {
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var data = MeshGeometry.Flatten(cube, out int count);
        Assert.Equal(cube.triangles.Length, count);
        for (int v = 0; v < count; v += 3)
        {
            var p0 = Corner(data, v);
            var p1 = Corner(data, v + 1);
            var p2 = Corner(data, v + 2);
            var n = new Vector3(data[v * 6 + 3], data[v * 6 + 4], data[v * 6 + 5]);
            Assert.Equal(1f, n.Length(), 3);
            // The cube is centred on the origin: an outward normal points the way its face lies.
            Assert.True(Vector3.Dot(n, (p0 + p1 + p2) / 3f) > 0f, $"face {v / 3} faces in");
            // In OpenGL's winding the corners turn the other way round the normal than in the game's.
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) < 0f, $"face {v / 3} keeps the game's winding");
        }
    }

    public static TheoryData<PrimitiveType> Primitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Shared_corners_draw_the_same_faces_each_lit_by_its_own_normal(PrimitiveType primitive)
    {
        var mesh = PrimitiveMeshes.Get(primitive);
        var flat = MeshGeometry.Flatten(mesh, out int flatCount);
        var (shared, count, indices) = MeshGeometry.Shared(mesh);
        Assert.Equal(flatCount, indices.Length);
        Assert.True(count < flatCount, $"{count} corners for {flatCount / 3} faces share nothing");
        for (int f = 0; f < indices.Length / 3; f++)
        {
            var want = new[] { Corner(flat, 3 * f), Corner(flat, 3 * f + 1), Corner(flat, 3 * f + 2) };
            var got = new[] { Corner(shared, indices[3 * f]), Corner(shared, indices[3 * f + 1]), Corner(shared, indices[3 * f + 2]) };
            // The same corners in the same turning order (so the same winding), starting anywhere.
            int shift = Array.FindIndex(got, p => p == want[0]);
            Assert.True(shift >= 0, $"face {f} lost a corner");
            for (int c = 0; c < 3; c++) Assert.Equal(want[c], got[(c + shift) % 3]);
            // Flat values come from the last corner: it must carry this face's normal.
            int last = indices[3 * f + 2];
            var normal = new Vector3(shared[last * 6 + 3], shared[last * 6 + 4], shared[last * 6 + 5]);
            Assert.True(Vector3.Distance(normal, new Vector3(flat[f * 18 + 3], flat[f * 18 + 4], flat[f * 18 + 5])) < 1e-5f, $"face {f} is lit by another face's normal");
        }
    }

    [Fact]
    public void Faces_with_a_bad_index_or_no_area_are_left_out()
    {
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) },
            // A good face, one that points past the vertices, one whose corners lie on a line, and a loose index.
            triangles = new[] { 0, 1, 2, 0, 1, 9, 0, 2, 3, 1 },
        };
        var data = MeshGeometry.Flatten(mesh, out int count);
        Assert.Equal(3, count);
        Assert.Equal(3 * MeshGeometry.FloatsPerVertex, data.Length);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, new[] { Corner(data, 0), Corner(data, 1), Corner(data, 2) });
    }

    private static Vector3 Corner(float[] data, int vertex) => new(data[vertex * 6], data[vertex * 6 + 1], data[vertex * 6 + 2]);
}
