namespace Dashblade.Content;

/// <summary>
/// Builds flat-shaded low-poly meshes out of shapes, on a <see cref="FlatMeshBuilder"/> (its winding rule holds
/// here). Shapes are appended through a placement matrix, which lets many small pieces of one colour share a
/// single mesh and a single draw.
/// </summary>
public sealed class MeshBuilder
{
    private readonly FlatMeshBuilder mesh = new(256);
    private Matrix4x4 placement = Matrix4x4.Identity;
    private bool mirrored;

    public int TriangleCount => mesh.TriangleCount;

    /// <summary>Places the next shapes: scale, then rotation (Euler degrees), then translation.</summary>
    public MeshBuilder At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null)
        => SetPlacement(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder SetPlacement(Matrix4x4 m)
    {
        placement = m;
        // A mirroring placement turns faces inside out; swap the winding back.
        mirrored = m.GetDeterminant() < 0f;
        return this;
    }

    public MeshBuilder ResetPlacement() => SetPlacement(Matrix4x4.Identity);

    /// <summary>One flat triangle; degenerate ones are dropped.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        a = Vector3.Transform(a, placement);
        b = Vector3.Transform(b, placement);
        c = Vector3.Transform(c, placement);
        if (mirrored) (b, c) = (c, b);
        mesh.Triangle(a, b, c);
    }

    /// <summary>A flat quad a-b-c-d, wound as the triangle rule says.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Through this builder's triangle, for the placement.
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// An axis-aligned box between two corners (in the current placement). Without <paramref name="withTop"/>,
    /// <paramref name="withMinZ"/> or <paramref name="withMaxZ"/> that face is left out, for one that something
    /// else always covers.
    /// </summary>
    public MeshBuilder Box(Vector3 min, Vector3 max, bool withMinZ = true, bool withMaxZ = true, bool withTop = true)
    {
        var p000 = new Vector3(min.X, min.Y, min.Z);
        var p100 = new Vector3(max.X, min.Y, min.Z);
        var p010 = new Vector3(min.X, max.Y, min.Z);
        var p110 = new Vector3(max.X, max.Y, min.Z);
        var p001 = new Vector3(min.X, min.Y, max.Z);
        var p101 = new Vector3(max.X, min.Y, max.Z);
        var p011 = new Vector3(min.X, max.Y, max.Z);
        var p111 = new Vector3(max.X, max.Y, max.Z);
        if (withTop) Quad(p010, p011, p111, p110); // top (+y)
        Quad(p000, p100, p101, p001); // bottom (-y)
        if (withMaxZ) Quad(p001, p101, p111, p011); // front (+z)
        if (withMinZ) Quad(p000, p010, p110, p100); // back (-z)
        Quad(p100, p110, p111, p101); // right (+x)
        Quad(p000, p001, p011, p010); // left (-x)
        return this;
    }

    /// <summary>A box of the given size centred on a point.</summary>
    public MeshBuilder BoxCentered(Vector3 center, Vector3 size) => Box(center - size * 0.5f, center + size * 0.5f);

    /// <summary>
    /// A box whose top face is scaled relative to its bottom: wedges, tapered torsos, hoods. The bottom face is
    /// at y0 with the given size (x, z); the top at y1, scaled by topScale and shifted by topShift.
    /// Without <paramref name="withTop"/> the upper of the two faces is left out, and without
    /// <paramref name="withMinZ"/> or <paramref name="withMaxZ"/> the side at that end, for one that something
    /// else always covers.
    /// </summary>
    public MeshBuilder TaperedBox(float y0, float y1, Vector2 bottomSize, Vector2 topSize, Vector2 topShift = default, bool withTop = true,
        bool withMinZ = true, bool withMaxZ = true)
    {
        float bx = bottomSize.X * 0.5f, bz = bottomSize.Y * 0.5f;
        float tx = topSize.X * 0.5f, tz = topSize.Y * 0.5f;
        var b0 = new Vector3(-bx, y0, -bz); var b1 = new Vector3(bx, y0, -bz);
        var b2 = new Vector3(bx, y0, bz); var b3 = new Vector3(-bx, y0, bz);
        var t0 = new Vector3(-tx + topShift.X, y1, -tz + topShift.Y); var t1 = new Vector3(tx + topShift.X, y1, -tz + topShift.Y);
        var t2 = new Vector3(tx + topShift.X, y1, tz + topShift.Y); var t3 = new Vector3(-tx + topShift.X, y1, tz + topShift.Y);
        bool up = y1 > y0;
        if (!up) { (b0, b1, b2, b3, t0, t1, t2, t3) = (t0, t1, t2, t3, b0, b1, b2, b3); }
        if (withTop) Quad(t0, t3, t2, t1); // top
        Quad(b0, b1, b2, b3); // bottom
        if (withMaxZ) Quad(b3, b2, t2, t3); // +z
        if (withMinZ) Quad(b0, t0, t1, b1); // -z
        Quad(b1, t1, t2, b2); // +x
        Quad(b0, b3, t3, t0); // -x
        return this;
    }

    /// <summary>
    /// A prism or frustum along y from y0 (radius r0) to y1 (radius r1), with the given number of sides.
    /// A radius of 0 closes the end into a point (cones, spikes). The first side faces +z.
    /// </summary>
    public MeshBuilder Prism(int sides, float y0, float r0, float y1, float r1, float xzScale = 1f, float angleOffsetDeg = 0f)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A prism needs at least 3 sides.");
        bool flip = y1 < y0;
        if (flip) { (y0, y1) = (y1, y0); (r0, r1) = (r1, r0); }
        float off = angleOffsetDeg * MathEx.Deg2Rad + MathF.PI / sides;
        var cb = new Vector3(0, y0, 0);
        var ct = new Vector3(0, y1, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = off + i * MathF.Tau / sides;
            float a1 = off + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0) * xzScale, 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1) * xzScale, 0, MathF.Cos(a1));
            var b0 = cb + d0 * r0; var b1 = cb + d1 * r0;
            var t0 = ct + d0 * r1; var t1 = ct + d1 * r1;
            if (r0 > 0f && r1 > 0f) Quad(b0, b1, t1, t0);
            else if (r1 > 0f) Triangle(cb, t1, t0);
            else Triangle(b0, b1, ct);
            if (r1 > 0f) Triangle(ct, t0, t1);
            if (r0 > 0f) Triangle(cb, b1, b0);
        }
        return this;
    }

    /// <summary>A faceted ball: a few rings of a few segments, for heads, rocks and bushes.</summary>
    public MeshBuilder Ball(Vector3 center, Vector3 radii, int segments = 8, int rings = 5)
    {
        Vector3 P(int ring, int seg)
        {
            float v = MathF.PI * ring / rings;
            float u = MathF.Tau * seg / segments;
            return center + new Vector3(MathF.Sin(v) * MathF.Sin(u) * radii.X, MathF.Cos(v) * radii.Y, MathF.Sin(v) * MathF.Cos(u) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) Triangle(a, d, c);
                else if (r == rings - 1) Triangle(a, d, b);
                else Quad(a, d, c, b);
            }
        }
        return this;
    }

    /// <summary>A flat plate lying on y (facing up), for stripes, cracks and lines painted on the ground.</summary>
    public MeshBuilder Decal(Vector3 center, Vector2 size, float yawDeg = 0f)
    {
        var save = placement;
        var saveMirror = mirrored;
        SetPlacement(Matrix4x4.CreateRotationY(yawDeg * MathEx.Deg2Rad) * Matrix4x4.CreateTranslation(center) * save);
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        Quad(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz));
        placement = save;
        mirrored = saveMirror;
        return this;
    }

    /// <summary>Appends another builder's triangles through the current placement.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        for (int t = 0; t < other.TriangleCount; t++)
            Triangle(other.mesh.Corner(t, 0), other.mesh.Corner(t, 1), other.mesh.Corner(t, 2));
        return this;
    }

    /// <summary>
    /// The triangles whose front faces <paramref name="eye"/> (and those seen almost edge-on), as a new builder.
    /// For a mesh only ever seen from one point, as the dressing that hangs under the camera: the others are
    /// turned away in every frame, and culling them still costs a software rasteriser their setup.
    /// </summary>
    public MeshBuilder FacingOnly(Vector3 eye)
    {
        var kept = new MeshBuilder();
        for (int t = 0; t < TriangleCount; t++)
        {
            var a = mesh.Corner(t, 0);
            var b = mesh.Corner(t, 1);
            var c = mesh.Corner(t, 2);
            var n = Vector3.Cross(b - a, c - a);
            var toEye = eye - a;
            if (Vector3.Dot(n, toEye) > -1e-4f * n.Length() * toEye.Length()) kept.mesh.Triangle(a, b, c);
        }
        return kept;
    }

    public Mesh ToMesh(string name) => mesh.ToMesh(name);

    /// <summary>The box that holds every vertex (of the mesh as built, without any object transform).</summary>
    public static (Vector3 min, Vector3 max) Bounds(Mesh mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
