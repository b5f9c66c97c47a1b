namespace Dashblade.Tests.Platform;

public class FlatMeshBuilderTests
{
    [Fact]
    public void Faces_keep_their_winding_or_turn_from_the_convex_centre_and_slivers_are_dropped()
    {
        var b = new FlatMeshBuilder { convexCenter = Vector3.Zero };
        // Above the centre and wound downwards (towards it): turned round to face up.
        b.Triangle(new(0, 1, 0), new(1, 1, 0), new(0, 1, 1));
        // Wound upwards already: kept as given.
        b.Triangle(new(0, 2, 0), new(0, 2, 1), new(1, 2, 0));
        // No direction: a point, a line, and a quad corner collapsed at a pole.
        b.Triangle(Vector3.One, Vector3.One, Vector3.One);
        b.Triangle(Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX);
        b.Triangle(new(0, 3, 0), new(1e-7f, 3, 0), new(0, 3, 1));
        Assert.Equal(2, b.TriangleCount);
        Assert.Equal(new Vector3(1, 1, 0), b.Corner(0, 2));
        Assert.Equal(new Vector3(1, 2, 0), b.Corner(1, 2));

        var mesh = b.ToMesh("two");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.triangles);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Corner(0, 3));
    }

    [Fact]
    public void A_mesh_with_no_triangles_is_refused_by_name()
    {
        var b = new FlatMeshBuilder();
        b.Quad(Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX);
        var e = Assert.Throws<InvalidOperationException>(() => b.ToMesh("flat line"));
        Assert.Contains("flat line", e.Message);
    }
}
