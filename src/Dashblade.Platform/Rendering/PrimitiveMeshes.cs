namespace Dashblade.Platform;

/// <summary>
/// The built-in shapes, low-poly and made once per process (they are never changed, so every runtime may share
/// them). Sizes follow the usual engine primitives: a unit cube, a sphere of diameter 1, a cylinder and a
/// capsule 2 high and 1 across, a cone 1 high, a 10 × 10 plane facing up and a unit quad facing -z (towards a
/// camera that looks down +z).
/// </summary>
public static class PrimitiveMeshes
{
    private const int Sides = 12;
    private static readonly Mesh[] meshes = Build();

    public static Mesh Get(PrimitiveType type) => meshes[(int)type];

    private static Mesh[] Build()
    {
        var all = new Mesh[Enum.GetValues<PrimitiveType>().Length];
        all[(int)PrimitiveType.Cube] = Cube();
        all[(int)PrimitiveType.Sphere] = Capsule("Sphere", 0.5f, 0f, 8);
        all[(int)PrimitiveType.Cylinder] = Prism("Cylinder", -1f, 0.5f, 1f, 0.5f);
        all[(int)PrimitiveType.Cone] = Prism("Cone", -0.5f, 0.5f, 0.5f, 0f);
        all[(int)PrimitiveType.Capsule] = Capsule("Capsule", 0.5f, 0.5f, 8);
        var plane = new FlatMeshBuilder();
        plane.Quad(new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5));
        all[(int)PrimitiveType.Plane] = plane.ToMesh("Plane");
        var quad = new FlatMeshBuilder();
        quad.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0));
        all[(int)PrimitiveType.Quad] = quad.ToMesh("Quad");
        // Every runtime shares these; working the bounds out now keeps later readers from racing to do it.
        foreach (var m in all) m.BoundingSphere();
        return all;
    }

    private static Mesh Cube()
    {
        var b = new FlatMeshBuilder { convexCenter = Vector3.Zero };
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign * 0.5f;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                b.Quad(n - u - v, n + u - v, n + u + v, n - u + v);
            }
        }
        return b.ToMesh("Cube");
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>A ring of sides from (y0, r0) to (y1, r1), closed at both ends; a radius of 0 is a point.</summary>
    private static Mesh Prism(string name, float y0, float r0, float y1, float r1)
    {
        var b = new FlatMeshBuilder { convexCenter = new Vector3(0, (y0 + y1) * 0.5f, 0) };
        for (int i = 0; i < Sides; i++)
        {
            var d0 = Around(i);
            var d1 = Around(i + 1);
            var b0 = new Vector3(0, y0, 0) + d0 * r0; var b1 = new Vector3(0, y0, 0) + d1 * r0;
            var t0 = new Vector3(0, y1, 0) + d0 * r1; var t1 = new Vector3(0, y1, 0) + d1 * r1;
            if (r0 > 0f) b.Triangle(new Vector3(0, y0, 0), b0, b1);
            if (r1 > 0f) b.Triangle(new Vector3(0, y1, 0), t0, t1);
            b.Quad(b0, b1, t1, t0);
        }
        return b.ToMesh(name);
    }

    /// <summary>A sphere of the radius, stretched by a straight middle of half-height <paramref name="halfMiddle"/>.</summary>
    private static Mesh Capsule(string name, float radius, float halfMiddle, int rings)
    {
        // The profile from the top pole down: the upper half sphere, then (for a capsule) the equator again
        // lower down, then the lower half sphere.
        var profile = new List<(float y, float r)>();
        for (int i = 0; i <= rings; i++)
        {
            float polar = MathF.PI * i / rings;
            float y = MathF.Cos(polar) * radius, r = MathF.Sin(polar) * radius;
            if (i * 2 == rings && halfMiddle > 0f) { profile.Add((y + halfMiddle, r)); profile.Add((y - halfMiddle, r)); }
            else profile.Add((i * 2 < rings ? y + halfMiddle : y - halfMiddle, r));
        }
        var b = new FlatMeshBuilder { convexCenter = Vector3.Zero };
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var (ya, ra) = profile[k];
            var (yb, rb) = profile[k + 1];
            for (int s = 0; s < Sides; s++)
            {
                var a0 = new Vector3(0, ya, 0) + Around(s) * ra; var a1 = new Vector3(0, ya, 0) + Around(s + 1) * ra;
                var b0 = new Vector3(0, yb, 0) + Around(s) * rb; var b1 = new Vector3(0, yb, 0) + Around(s + 1) * rb;
                b.Quad(a0, a1, b1, b0);
            }
        }
        return b.ToMesh(name);
    }

    private static Vector3 Around(int i)
    {
        float a = MathF.Tau * i / Sides;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }
}
