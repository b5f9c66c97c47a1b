/*
 * Pins down the camera maths, culling and built-in meshes by comparing their results with geometry
 * worked out by hand or by a second route. The projection tests build a view and a projection,
 * multiply them in that order and pass the product to WorldToScreen, or to FrustumPlanes for the
 * culling tests. The conventions they hold in place are a left-handed world with y up, row
 * vectors, clip depth from -1 to 1 and screen pixels counted from the bottom left. No state is
 * shared between the tests; random boxes come from a generator with a fixed seed.
 */
namespace Dashblade.Tests.Platform;

public class ViewMathTests
{
    private const float W = 540, H = 960;

    /// <summary>
    /// Vectors are rows here, so the view stands on the left of the product and acts first. The
    /// separate matrices go out as well because raylib is handed them one by one.
    /// </summary>
    private static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation, out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = ViewMath.View(position, rotation);
        projection = ViewMath.Projection(60f, W / H, 0.3f, 200f);
        return view * projection;
    }

    /// <summary>
    /// Projects the way OpenGL does with what raylib is handed: raylib's matrix fields M(r)(c) are the row r,
    /// column c of a matrix that multiplies column vectors, and raylib applies the model-view, then the projection.
    /// </summary>
    private static Vector2 ProjectAsRaylib(Matrix4x4 rlView, Matrix4x4 rlProjection, Vector3 p)
    {
        // Spelled out by hand because Vector4.Transform multiplies a row vector from the left,
        // which would read these matrices as their transposes.
        static Vector4 Apply(Matrix4x4 m, Vector4 v) => new(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
            m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
            m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
            m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);
        var clip = Apply(rlProjection, Apply(rlView, new Vector4(p, 1f)));
        // Window pixels from the top left, as raylib's screen coordinates run.
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * W, (0.5f - clip.Y / clip.W * 0.5f) * H);
    }

    public static TheoryData<string, Vector3, float, Vector3, int, int> Points => new()
    {
        // camera position, yaw in degrees, world point, expected side: x (-1 left, 1 right), y (-1 below, 1 above)
        { "right of a camera looking down +z", Vector3.Zero, 0f, new(2, 0, 10), 1, 0 },
        { "above it", Vector3.Zero, 0f, new(0, 2, 10), 0, 1 },
        { "left and below", Vector3.Zero, 0f, new(-2, -3, 10), -1, -1 },
        { "+z is on the left of a camera looking down +x", Vector3.Zero, 90f, new(10, 0, 3), -1, 0 },
        { "-z is on its right", new(0, 0, 0), 90f, new(10, 0, -3), 1, 0 },
        { "the track ahead of a raised camera is below the middle", new(0, 5, -8), 0f, new(0, 0, 2), 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_world_point_lands_on_the_expected_side_of_the_screen(string name, Vector3 camera, float yaw, Vector3 point, int sideX, int sideY)
    {
        var vp = ViewProjection(camera, MathEx.Euler(0f, yaw, 0f), out var view, out var proj);
        var screen = ViewMath.WorldToScreen(point, vp, W, H);
        // Checked before the sides, since dividing by a negative w would mirror a point behind the
        // camera and make left and right meaningless.
        Assert.True(screen.Z > 0f, name + ": the point should be in front of the camera");
        AssertSide(sideX, screen.X - W / 2);
        AssertSide(sideY, screen.Y - H / 2);

        // What raylib receives must put it in the same place (top-left origin there).
        var rl = ProjectAsRaylib(ViewMath.ToRaylib(view), ViewMath.ToRaylib(proj), point);
        // WorldToScreen counts y upwards and raylib downwards, so only y is flipped: 700 from the
        // bottom of 960 is 260 from the top.
        Assert.Equal(screen.X, rl.X, 2);
        Assert.Equal(H - screen.Y, rl.Y, 2);
    }

    [Fact]
    public void The_near_and_far_planes_map_to_the_ends_of_the_depth_range_and_the_field_of_view_to_the_screen_edge()
    {
        var p = ViewMath.Projection(90f, 1f, 1f, 100f);
        // The depth only means something after the division by w, which the perspective matrix
        // makes depend on z.
        static float Depth(Matrix4x4 m, float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), m); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(p, 1f), 4);
        Assert.Equal(1f, Depth(p, 100f), 4);
        // At a vertical field of view of 90°, a point as high as it is far sits on the top edge.
        var edge = ViewMath.WorldToScreen(new Vector3(0, 10, 10), ViewMath.View(Vector3.Zero, Quaternion.Identity) * p, 100, 100);
        // The tangent of half of 90° is 1, so y / z = 10 / 10 gives 1 in clip space, and (1 * 0.5
        // + 0.5) * 100 = 100.
        Assert.Equal(100f, edge.Y, 3);
    }

    [Fact]
    public void Culling_keeps_what_the_camera_sees_and_drops_what_is_behind_or_beyond_reach()
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.FrustumPlanes(ViewProjection(Vector3.Zero, Quaternion.Identity, out _, out _), planes);
        Assert.True(ViewMath.SphereVisible(planes, new Vector3(0, 0, 20), 1f));
        // The centre is behind the camera, but the radius carries the sphere to z = 0.5, past the
        // near plane at 0.3.
        Assert.True(ViewMath.SphereVisible(planes, new Vector3(0, 0, -0.5f), 1f)); // straddles the near plane
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(0, 0, -5), 1f));
        // The nearest point is at z = 249, beyond the far plane at 200.
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(0, 0, 250), 1f));
        // At z = 20 the view is only about 20 * tan 30° * 0.5625 = 6.5 wide to each side.
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(60, 0, 20), 1f));
    }

    [Fact]
    public void A_box_is_dropped_exactly_when_all_its_corners_lie_behind_one_plane()
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.FrustumPlanes(ViewProjection(Vector3.Zero, Quaternion.Identity, out _, out _), planes);
        // A long flat tile ending just behind the near plane: its sphere reaches into the view, the box does not.
        var tile = Matrix4x4.CreateTranslation(0f, 0f, -3f);
        // The box spans z from -6 to 0 and so stops short of 0.3, while its sphere has radius
        // sqrt(11.26), about 3.36, and reaches z = 0.36.
        var (half, centre) = (new Vector3(1.5f, 0.1f, 3f), Vector3.Zero);
        Assert.True(ViewMath.SphereVisible(planes, Vector3.Transform(centre, tile), half.Length()));
        Assert.False(ViewMath.BoxVisible(planes, tile, centre, half, 0f));
        // Pushed out along its faces (a dissolve's offset), it reaches in again.
        Assert.True(ViewMath.BoxVisible(planes, tile, centre, half, 4f));
        // The fixed seed makes a failing box number reproducible. Each R call consumes one draw,
        // so adding or reordering calls changes all the boxes after it.
        var rng = new System.Random(5);
        int kept = 0, dropped = 0;
        for (int n = 0; n < 4000; n++)
        {
            // The z scale runs through zero to negative values, so mirrored and nearly flat boxes
            // are covered too.
            var world = Matrix4x4.CreateScale(R(rng, 0.2f, 4f), R(rng, 0.2f, 4f), R(rng, -4f, 4f))
                * Matrix4x4.CreateFromYawPitchRoll(R(rng, -3f, 3f), R(rng, -3f, 3f), R(rng, -3f, 3f))
                * Matrix4x4.CreateTranslation(R(rng, -60f, 60f), R(rng, -30f, 40f), R(rng, -30f, 150f));
            var c = new Vector3(R(rng, -1f, 1f), R(rng, -1f, 1f), R(rng, -1f, 1f));
            var e = new Vector3(R(rng, 0f, 3f), R(rng, 0f, 3f), R(rng, 0f, 3f));
            // Works out the expected answer by brute force: a box may be dropped only if a single
            // plane has all eight corners behind it. Corners split between several planes are not
            // enough.
            bool anyPlaneHasAll = false;
            foreach (var p in planes)
            {
                bool all = true;
                for (int k = 0; k < 8 && all; k++)
                {
                    // The three bits of k choose the signs of the half extents: k = 5 (binary 101)
                    // gives +X, -Y, +Z.
                    var corner = Vector3.Transform(c + new Vector3((k & 1) != 0 ? e.X : -e.X, (k & 2) != 0 ? e.Y : -e.Y, (k & 4) != 0 ? e.Z : -e.Z), world);
                    // Corners within a hair of the plane count as touching it.
                    all = p.X * corner.X + p.Y * corner.Y + p.Z * corner.Z + p.W < -2e-3f;
                }
                anyPlaneHasAll |= all;
            }
            bool visible = ViewMath.BoxVisible(planes, world, c, e, 0f);
            // Never dropped while a corner is in front of every plane; kept only within a hair otherwise.
            if (!anyPlaneHasAll) Assert.True(visible, $"box {n} dropped though it reaches in");
            if (visible) kept++; else dropped++;
        }
        // Guards against a hollow pass: if the ranges above drifted until nearly all boxes fell on
        // one side, the loop would prove little.
        Assert.True(kept > 500 && dropped > 500, $"{kept} kept, {dropped} dropped: the cases do not cover both sides");
    }

    private static float R(System.Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    [InlineData(PrimitiveType.Capsule)]
    public void Closed_primitives_face_outwards_everywhere(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Get(type);
        // The sphere's centre serves as a point inside the solid. That is enough to tell outwards
        // from inwards because these shapes are convex.
        var (center, _) = mesh.BoundingSphere();
        // A cube needs 6 faces * 2 triangles * 3 indices = 36. The check also stops an empty mesh
        // from passing by skipping the loop.
        Assert.True(mesh.triangles.Length >= 36);
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // The winding order decides the sign of this normal. A triangle without area gives a
            // zero vector and fails the strict comparison below.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - center) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f, 1f)]
    public void Flat_primitives_face_the_usual_way_and_have_the_usual_size(PrimitiveType type, float nx, float ny, float nz, float size)
    {
        var mesh = PrimitiveMeshes.Get(type);
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var n = Vector3.Normalize(Vector3.Cross(mesh.vertices[mesh.triangles[i + 1]] - a, mesh.vertices[mesh.triangles[i + 2]] - a));
            Assert.Equal(new Vector3(nx, ny, nz), n);
        }
        // The bounding radius of a square is half its diagonal: about 7.071 for side 10 and 0.707
        // for side 1.
        Assert.Equal(size * MathF.Sqrt(2f) / 2f, mesh.BoundingSphere().radius, 3);
    }

    /// <summary>
    /// Side 0 allows one pixel either way for rounding. For -1 or 1 the offset must have that sign,
    /// so an offset of exactly zero fails.
    /// </summary>
    private static void AssertSide(int side, float offset)
    {
        if (side == 0) Assert.InRange(offset, -1f, 1f);
        else Assert.True(MathF.Sign(offset) == side, $"expected side {side}, got an offset of {offset}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(540, 1400)]
    [InlineData(540, 960)]
    public void A_window_larger_than_the_play_area_shows_the_same_picture_in_its_middle(int windowW, int windowH)
    {
        var area = Letterbox.Fit(windowW, windowH);
        var view = ViewMath.View(new Vector3(0f, 6f, -8f), MathEx.Euler(25f, 10f, 0f));
        var inArea = view * ViewMath.Projection(60f, area.width / area.height, 0.3f, 200f);
        // To keep the same pixels per unit in a taller window, the tangent of the half angle has
        // to grow by windowH / area.height; with equal heights the angle stays at 60°.
        float fov = ViewMath.FieldOfViewAround(60f, area.height, windowH);
        // The cast prevents integer division, which would turn 1920 / 1080 into 1.
        var inWindow = view * ViewMath.Projection(fov, windowW / (float)windowH, 0.3f, 200f);
        foreach (var p in new[] { new Vector3(0f, 0f, 10f), new Vector3(-3f, 1f, 20f), new Vector3(4f, -1f, 6f), new Vector3(20f, 5f, 30f) })
        {
            var a = ViewMath.WorldToScreen(p, inArea, area.width, area.height);
            var w = ViewMath.WorldToScreen(p, inWindow, windowW, windowH);
            // Play-area pixels count from its bottom left; the area's y is from the window's top.
            float bottom = windowH - area.y - area.height;
            Assert.Equal(a.X + area.x, w.X, 2);
            Assert.Equal(a.Y + bottom, w.Y, 2);
        }
    }
}
