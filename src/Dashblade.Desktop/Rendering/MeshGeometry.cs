using Mesh = Dashblade.Platform.Mesh;

namespace Dashblade.Desktop.Rendering;

/// <summary>
/// A mesh as the GPU draws it, flat shaded: every triangle gets its own three corners, each carrying the
/// face normal, six floats a corner (position, normal). Corners go in OpenGL's winding: the game's front
/// faces turn clockwise on the screen (its frame is left-handed), so two corners trade places.
/// </summary>
internal static class MeshGeometry
{
    public const int FloatsPerVertex = 6;

    /// <summary>The flattened vertices of a mesh; faces with a bad index or no area are left out.</summary>
    public static float[] Flatten(Mesh mesh, out int vertexCount)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var data = new float[t.Length / 3 * 3 * FloatsPerVertex];
        int n = 0;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int i0 = t[k], i1 = t[k + 1], i2 = t[k + 2];
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length) continue;
            Vector3 a = v[i0], b = v[i1], c = v[i2];
            var normal = Vector3.Cross(b - a, c - a);
            float len = normal.Length();
            if (len < 1e-12f) continue;
            normal /= len;
            n = Put(data, n, a, normal);
            n = Put(data, n, c, normal);
            n = Put(data, n, b, normal);
        }
        vertexCount = n / FloatsPerVertex;
        if (n < data.Length) Array.Resize(ref data, n);
        return data;
    }

    /// <summary>
    /// The same faces with corners shared between them, for whole surfaces: far fewer corners for the GPU to
    /// transform. Flat values come from a triangle's last corner (OpenGL's provoking vertex), so each face
    /// ends on a corner that carries its own normal; a corner already claimed by another face is copied.
    /// Faces pushed out along their normals (the dissolve's offset) need <see cref="Flatten"/>, where no
    /// corner is shared.
    /// </summary>
    public static (float[] vertices, int vertexCount, ushort[] indices) Shared(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = Welded(mesh);
        var data = new List<float>(v.Length * FloatsPerVertex * 2);
        var indices = new List<ushort>(t.Length);
        var copy = new int[v.Length];
        var claimed = new bool[v.Length];
        Array.Fill(copy, -1);
        int count = 0;
        int Emit(Vector3 p, Vector3 normal)
        {
            data.Add(p.X); data.Add(p.Y); data.Add(p.Z);
            data.Add(normal.X); data.Add(normal.Y); data.Add(normal.Z);
            return count++;
        }
        Span<int> corners = stackalloc int[3];
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int i0 = t[k], i1 = t[k + 1], i2 = t[k + 2];
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length) continue;
            var normal = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
            float len = normal.Length();
            if (len < 1e-12f) continue;
            normal /= len;
            // OpenGL's winding, as in Flatten; turning the three round keeps it.
            corners[0] = i0; corners[1] = i2; corners[2] = i1;
            int last = -1;
            for (int c = 0; c < 3 && last < 0; c++) if (!claimed[corners[c]]) last = c;
            int provoking;
            if (last < 0)
            {
                last = 2;
                provoking = Emit(v[corners[2]], normal);
            }
            else
            {
                int src = corners[last];
                claimed[src] = true;
                if (copy[src] < 0) copy[src] = Emit(v[src], normal);
                else SetNormal(data, copy[src], normal);
                provoking = copy[src];
            }
            for (int c = 1; c <= 2; c++)
            {
                int src = corners[(last + c) % 3];
                if (copy[src] < 0) copy[src] = Emit(v[src], Vector3.Zero);
                indices.Add((ushort)copy[src]);
            }
            indices.Add((ushort)provoking);
            if (count > ushort.MaxValue - 3) return (null, 0, null); // too big to share: drawn flat
        }
        return (data.ToArray(), count, indices.ToArray());
    }

    /// <summary>
    /// The triangles with corners at one place pointing at one vertex: meshes made for smooth normals keep a
    /// vertex per face at every corner, which shares nothing.
    /// </summary>
    private static int[] Welded(Mesh mesh)
    {
        var v = mesh.vertices;
        var first = new Dictionary<Vector3, int>(v.Length);
        var map = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!first.TryGetValue(v[i], out int j)) first[v[i]] = j = i;
            map[i] = j;
        }
        var t = (int[])mesh.triangles.Clone();
        for (int k = 0; k < t.Length; k++) if ((uint)t[k] < (uint)v.Length) t[k] = map[t[k]];
        return t;
    }

    private static void SetNormal(List<float> data, int vertex, Vector3 normal)
    {
        data[vertex * FloatsPerVertex + 3] = normal.X;
        data[vertex * FloatsPerVertex + 4] = normal.Y;
        data[vertex * FloatsPerVertex + 5] = normal.Z;
    }

    private static int Put(float[] data, int n, Vector3 p, Vector3 normal)
    {
        data[n] = p.X; data[n + 1] = p.Y; data[n + 2] = p.Z;
        data[n + 3] = normal.X; data[n + 4] = normal.Y; data[n + 5] = normal.Z;
        return n + FloatsPerVertex;
    }
}
