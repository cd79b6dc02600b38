/*
 * Checks the procedural mesh kit by geometry instead of by stored vertex lists. Three tests sum
 * signed tetrahedron volumes over the index triples, which shows both the winding and the size of
 * a closed mesh. The last checks that Smooth gives coinciding vertices a common normal.
 */
using System.Numerics;
using Qel.Platform.Rendering.Procedural;
using Qel.World.Content.Kit;

namespace Qel.World.Tests.Content;

public class KitTests
{
    public static TheoryData<string, MeshData> ClosedShapes => new()
    {
        { "sphere", Shapes.Sphere(1, 12, 8) },
        { "capsule", Shapes.Capsule(0.5f, 2) },
        { "cylinder", Shapes.Cylinder(1, 0.5f, 2) },
        { "cone", Shapes.Cone(1, 2) },
        { "torus", Shapes.Torus(1, 0.3f) },
        { "box", Shapes.Box(new Vector3(1, 2, 3)) },
        { "tube", Shapes.Tube(new[] { Vector3.Zero, new Vector3(0, 1, 0.5f), new Vector3(0, 2, 0) }, new[] { 0.3f, 0.2f, 0.1f }) },
        { "star slab", Shapes.Extrude(Shapes.StarOutline(5, 1, 0.5f), 0.2f) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Faces_point_out_of_closed_shapes(string name, MeshData m)
    {
        // the signed volume of a closed surface is positive exactly when its faces point outward
        double volume = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            // Each triangle forms a tetrahedron with the origin, signed by its winding. For a
            // closed surface the parts outside cancel, so the origin need not lie inside the
            // shape.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        Assert.True(volume > 0.01, $"{name}: volume {volume}");
    }

    [Fact]
    public void Sphere_volume_is_close_to_the_true_one()
    {
        var m = Shapes.Sphere(1, 32, 24);
        double volume = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
            volume += Vector3.Dot(m.Positions[m.Indices[t]], Vector3.Cross(m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]])) / 6.0;
        // The true volume is 4π/3, about 4.189. Flat facets between points on the sphere cut
        // inside it, so the mesh comes out slightly smaller.
        Assert.InRange(volume, 4.0, 4.19);
    }

    [Fact]
    public void Mirrored_placement_keeps_faces_outward()
    {
        // A scale of -1 on one axis reverses the winding. Without a flip in Add the sum would be
        // about as large but negative.
        var m = new MeshData().Add(Shapes.Sphere(1), Matrix4x4.CreateScale(-1, 1, 1));
        double volume = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
            volume += Vector3.Dot(m.Positions[m.Indices[t]], Vector3.Cross(m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]])) / 6.0;
        Assert.True(volume > 3);
    }

    [Fact]
    public void Smoothing_joins_normals_where_pieces_touch()
    {
        var m = Shapes.Box(Vector3.One);
        m.Smooth();
        // a box corner's three faces now share one diagonal normal
        var corner = Enumerable.Range(0, m.VertexCount).Where(i => Vector3.Distance(m.Positions[i], new Vector3(0.5f)) < 1e-4f).ToList();
        // Smoothing changes normals without merging vertices, so the corner at (0.5, 0.5, 0.5)
        // still has one vertex per face.
        Assert.Equal(3, corner.Count);
        Assert.All(corner, i => Assert.True(Vector3.Dot(m.Normals[i], Vector3.Normalize(Vector3.One)) > 0.999f));
    }
}
