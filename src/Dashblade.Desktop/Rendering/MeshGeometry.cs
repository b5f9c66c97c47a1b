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

    private static int Put(float[] data, int n, Vector3 p, Vector3 normal)
    {
        data[n] = p.X; data[n + 1] = p.Y; data[n + 2] = p.Z;
        data[n + 3] = normal.X; data[n + 4] = normal.Y; data[n + 5] = normal.Z;
        return n + FloatsPerVertex;
    }
}
