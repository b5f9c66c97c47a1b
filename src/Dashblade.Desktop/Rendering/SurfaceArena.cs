using Raylib_cs;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// Whole surfaces, many meshes to a draw. Every mesh drawn whole keeps a block of one shared buffer, its
/// corners once for each copy the GPU has room for, and each corner carries its copy's instance values
/// (the same values the instanced draw reads, so the shader works them out alike). A frame then draws its
/// opaque copies of every mesh with one indexed call for each way of facing, in the order the meshes would
/// have been drawn one by one: software GL spends far more on a draw than on the corners in it. Only the
/// instance values that changed travel, and the frame's index list only when it differs from the last.
/// </summary>
internal sealed unsafe class SurfaceArena : IDisposable
{
    private const int GlTriangles = 0x0004, GlUnsignedInt = 0x1405;
    private const int CornerBytes = MeshGeometry.FloatsPerVertex * sizeof(float);

    private uint vao, corners, instances, elements;
    /// <summary>Corners the buffers have room for, and corners handed out so far (the room of blocks given back too, until the next packing).</summary>
    private int capacity, used;
    private int elementCapacity;
    private readonly List<MeshBucket> blocks = new(256);
    private MeshInstance[] staging = new MeshInstance[1024];
    private float[] cornerStaging = new float[1024 * MeshGeometry.FloatsPerVertex];
    private uint[] frameIndices = new uint[16384], sentIndices = new uint[16384];
    private int frameCount, sentCount = -1;
    // Indices of every copy reserved so far, the most a frame's list can hold.
    private int reservedIndices, reservedBuckets;
    private static delegate* unmanaged<int, int, int, void*, void> drawElements;

    /// <summary>Bytes sent to the GPU since the count was last taken.</summary>
    public long BytesSent { get; private set; }

    public long TakeBytesSent()
    {
        long sent = BytesSent;
        BytesSent = 0;
        return sent;
    }

    /// <summary>Whether a bucket's copies are drawn from here: whole surfaces, shared corners and all.</summary>
    public static bool Holds(MeshBucket b) => b.faces != Faces.Both;

    /// <summary>
    /// Room in the CPU-side arrays for <paramref name="copies"/> copies of the bucket's mesh, made while a
    /// level is built, so that blocks placed or grown in play allocate nothing (the GPU buffers grow as copies
    /// come into view).
    /// </summary>
    public void Reserve(MeshBucket b, int copies)
    {
        int nv = b.mesh.sharedCount, n = b.mesh.indexCount * copies;
        if (b.arenaIndices == null || b.arenaIndices.Length < n) b.arenaIndices = new uint[n];
        if (staging.Length < nv * copies) staging = new MeshInstance[nv * copies];
        if (cornerStaging.Length < nv * copies * MeshGeometry.FloatsPerVertex) cornerStaging = new float[nv * copies * MeshGeometry.FloatsPerVertex];
        if (n > b.arenaReserved)
        {
            if (b.arenaReserved == 0 && blocks.Capacity < ++reservedBuckets) blocks.Capacity = reservedBuckets * 2;
            reservedIndices += n - b.arenaReserved;
            b.arenaReserved = n;
        }
    }

    /// <summary>After a level's buckets are reserved: the frame's index list has room for every copy at once.</summary>
    public void ReserveFrame()
    {
        if (frameIndices.Length < reservedIndices) Array.Resize(ref frameIndices, reservedIndices);
        if (sentIndices.Length < reservedIndices) sentIndices = new uint[reservedIndices];
    }

    /// <summary>Starts the frame's index list.</summary>
    public void BeginFrame() => frameCount = 0;

    /// <summary>
    /// Gives the bucket room for its copies in view, sends the instance values that changed, and puts the
    /// copies' faces on the frame's index list; where they start on it is kept in the bucket.
    /// </summary>
    public void Add(MeshBucket b)
    {
        var batch = b.batch;
        if (b.arenaCopies < batch.Count) Place(b, Math.Min(batch.SlotCapacity, Math.Max(batch.Count, b.arenaCopies * 2)));
        var dirty = batch.TakeDirty(out int first);
        if (!dirty.IsEmpty) SendInstances(b, first, dirty);
        int n = b.mesh.indexCount * batch.Count;
        if (frameCount + n > frameIndices.Length)
        {
            int size = frameIndices.Length;
            while (size < frameCount + n) size *= 2;
            Array.Resize(ref frameIndices, size);
        }
        b.arenaFirst = frameCount;
        b.arenaIndices.AsSpan(0, n).CopyTo(frameIndices.AsSpan(frameCount));
        frameCount += n;
    }

    /// <summary>Sends the frame's index list if it is not the one the GPU holds; binds what the draws read.</summary>
    public void EndFrame()
    {
        Rlgl.EnableVertexArray(vao);
        if (frameCount == sentCount && frameIndices.AsSpan(0, frameCount).SequenceEqual(sentIndices.AsSpan(0, frameCount))) return;
        if (frameCount > elementCapacity)
        {
            int size = Math.Max(16384, elementCapacity);
            while (size < frameCount) size *= 2;
            // Made while the vertex array is bound, so the array takes it.
            if (elements != 0) Rlgl.UnloadVertexBuffer(elements);
            elements = Rlgl.LoadVertexBufferElement(null, size * sizeof(uint), true);
            elementCapacity = size;
        }
        if (frameCount > 0)
            fixed (uint* p = frameIndices) Rlgl.UpdateVertexBufferElements(elements, p, frameCount * sizeof(uint), 0);
        BytesSent += frameCount * sizeof(uint);
        if (sentIndices.Length < frameIndices.Length) sentIndices = new uint[frameIndices.Length];
        frameIndices.AsSpan(0, frameCount).CopyTo(sentIndices);
        sentCount = frameCount;
    }

    /// <summary>Draws faces <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1 of the frame's list (as indices), with the arena's vertex array bound.</summary>
    public static void Draw(int first, int count)
    {
        if (count == 0) return;
        if (drawElements == null) drawElements = (delegate* unmanaged<int, int, int, void*, void>)GlCalls.Function("glDrawElements");
        drawElements(GlTriangles, count, GlUnsignedInt, (void*)((nint)first * sizeof(uint)));
    }

    public void Bind() => Rlgl.EnableVertexArray(vao);

    /// <summary>The bucket's mesh leaves the GPU: its block is left out from now on and its room taken back at the next packing.</summary>
    public void Forget(MeshBucket b)
    {
        if (b.arenaBase >= 0)
        {
            // Found by reference: List.Remove makes the type's default comparer on its first call, in the
            // middle of play when a level's meshes are given back.
            int at = blocks.Count - 1;
            while (at >= 0 && !ReferenceEquals(blocks[at], b)) at--;
            if (at >= 0) blocks.RemoveAt(at);
        }
        if (b.arenaReserved > 0) reservedBuckets--;
        reservedIndices -= b.arenaReserved;
        b.arenaReserved = 0;
        b.arenaCopies = 0;
        b.arenaBase = -1;
    }

    /// <summary>A block for <paramref name="copies"/> copies of the bucket's mesh, at the end of the buffers (packed and grown when full).</summary>
    private void Place(MeshBucket b, int copies)
    {
        int need = copies * b.mesh.sharedCount;
        if (used + need > capacity) Pack(need, b);
        if (b.arenaBase < 0) blocks.Add(b);
        b.arenaBase = used;
        b.arenaCopies = copies;
        used += need;
        Fill(b);
        // The block holds every slot the batch keeps, so the batch's mirror of the GPU holds again.
        b.batch.Grown(copies);
        b.batch.TakeDirty(out _);
    }

    /// <summary>Lays the live blocks out again from the start of bigger buffers, with room for <paramref name="need"/> corners more.</summary>
    private void Pack(int need, MeshBucket growing)
    {
        int live = 0;
        for (int i = blocks.Count - 1; i >= 0; i--)
        {
            var b = blocks[i];
            if (b.arenaBase < 0) { blocks.RemoveAt(i); continue; }
            if (b != growing) live += b.arenaCopies * b.mesh.sharedCount;
        }
        int size = Math.Max(65536, capacity);
        while (size < 2 * (live + need)) size *= 2;
        if (vao == 0) vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        if (corners != 0) Rlgl.UnloadVertexBuffer(corners);
        if (instances != 0) Rlgl.UnloadVertexBuffer(instances);
        corners = Rlgl.LoadVertexBuffer(null, size * CornerBytes, false);
        Rlgl.SetVertexAttribute(MeshShader.LocPosition, 3, MeshShader.GlFloat, false, CornerBytes, 0);
        Rlgl.EnableVertexAttribute(MeshShader.LocPosition);
        Rlgl.SetVertexAttribute(MeshShader.LocNormal, 3, MeshShader.GlFloat, false, CornerBytes, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(MeshShader.LocNormal);
        instances = Rlgl.LoadVertexBuffer(null, size * MeshInstance.Size, true);
        MeshShader.BindInstanceAttributes(perCorner: true);
        capacity = size;
        used = 0;
        foreach (var b in blocks)
        {
            if (b == growing) continue;
            b.arenaBase = used;
            used += b.arenaCopies * b.mesh.sharedCount;
            Fill(b);
        }
        // Every block moved: the index list must go again.
        sentCount = -1;
    }

    /// <summary>Writes a block whole: its corners, the instance values of every slot the batch keeps, and the faces' indices.</summary>
    private void Fill(MeshBucket b)
    {
        var mesh = b.mesh;
        int nv = mesh.sharedCount, copies = b.arenaCopies;
        int floats = nv * MeshGeometry.FloatsPerVertex;
        if (cornerStaging.Length < floats * copies) cornerStaging = new float[floats * copies];
        for (int c = 0; c < copies; c++) mesh.sharedData.AsSpan(0, floats).CopyTo(cornerStaging.AsSpan(c * floats));
        fixed (float* p = cornerStaging) Rlgl.UpdateVertexBuffer(corners, p, floats * copies * sizeof(float), b.arenaBase * CornerBytes);
        BytesSent += floats * copies * sizeof(float);
        SendInstances(b, 0, b.batch.Stored(copies));
        var source = mesh.sharedIndices;
        int n = source.Length;
        if (b.arenaIndices == null || b.arenaIndices.Length < n * copies) b.arenaIndices = new uint[n * copies];
        for (int c = 0; c < copies; c++)
        {
            uint at = (uint)(b.arenaBase + c * nv);
            var into = b.arenaIndices.AsSpan(c * n, n);
            for (int k = 0; k < n; k++) into[k] = at + source[k];
        }
    }

    /// <summary>Sends the instance values of slots <paramref name="first"/> onwards, each repeated on every corner of its copy.</summary>
    private void SendInstances(MeshBucket b, int first, ReadOnlySpan<MeshInstance> values)
    {
        int nv = b.mesh.sharedCount;
        int total = values.Length * nv;
        if (staging.Length < total)
        {
            int size = staging.Length;
            while (size < total) size *= 2;
            staging = new MeshInstance[size];
        }
        for (int i = 0; i < values.Length; i++) staging.AsSpan(i * nv, nv).Fill(values[i]);
        fixed (MeshInstance* p = staging) Rlgl.UpdateVertexBuffer(instances, p, total * MeshInstance.Size, (b.arenaBase + first * nv) * MeshInstance.Size);
        BytesSent += total * MeshInstance.Size;
    }

    public void Dispose()
    {
        if (elements != 0) Rlgl.UnloadVertexBuffer(elements);
        if (corners != 0) Rlgl.UnloadVertexBuffer(corners);
        if (instances != 0) Rlgl.UnloadVertexBuffer(instances);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = corners = instances = elements = 0;
    }
}
