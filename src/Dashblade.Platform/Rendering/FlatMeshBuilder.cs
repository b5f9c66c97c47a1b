namespace Dashblade.Platform;

/// <summary>
/// Collects a flat-shaded mesh: every triangle gets its own three vertices and its face normal, so the facets
/// read under one directional light. Winding: for a triangle (a, b, c), (b - a) × (c - a) points out of the
/// surface. Triangles too thin to have a direction (a quad whose corners meet at a pole) are dropped.
/// </summary>
public sealed class FlatMeshBuilder
{
    private readonly List<Vector3> vertices;
    private readonly List<Vector3> normals;
    private readonly List<int> triangles;

    /// <summary>For convex shapes: a face wound towards this point is turned round, so that every face points away from it.</summary>
    public Vector3? convexCenter;

    public FlatMeshBuilder(int capacity = 0)
    {
        vertices = new List<Vector3>(capacity);
        normals = new List<Vector3>(capacity);
        triangles = new List<int>(capacity);
    }

    public int TriangleCount => triangles.Count / 3;

    /// <summary>Corner <paramref name="corner"/> (0 to 2) of triangle <paramref name="triangle"/>, in the order it was kept.</summary>
    public Vector3 Corner(int triangle, int corner)
    {
        if ((uint)corner > 2) throw new ArgumentOutOfRangeException(nameof(corner), corner, "A triangle has corners 0, 1 and 2.");
        return vertices[triangles[triangle * 3 + corner]];
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (convexCenter is Vector3 o && Vector3.Dot(n, (a + b + c) / 3f - o) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d, as the triangles (a, b, c) and (a, c, d).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>The mesh of every triangle kept so far; one with none is a mistake in the shape, not an empty mesh.</summary>
    public Mesh ToMesh(string name)
    {
        if (triangles.Count == 0) throw new InvalidOperationException($"Mesh '{name}' has no triangles.");
        return new Mesh { name = name, vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = triangles.ToArray(), version = 1 };
    }
}
