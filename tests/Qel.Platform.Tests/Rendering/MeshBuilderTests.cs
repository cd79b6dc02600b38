/*
 * Checks the meshes that MeshBuilder generates by measuring their geometry: bounds, counts,
 * normals, winding and enclosed volume. Most tests walk the index list three at a time and pass
 * the corners to MeshBuilder.FaceNormal, whose direction shows which side of a triangle is its
 * front. The tests cover closed primitives, height-field terrain, combined and mirrored parts, and
 * flat or smoothed normals.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.Platform.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Each row gives a shape and the corners of its expected bounding box, centred on the origin.
    /// The capsule's height of 3 includes its caps, so it ends at 1.5; the torus reaches 2 + 0.5 =
    /// 2.5 sideways but only 0.5 up.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3, Vector3> ClosedShapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 4, 6)), new Vector3(-1, -2, -3), new Vector3(1, 2, 3) },
        { "sphere", MeshBuilder.Sphere(1.5f, 12, 8), new Vector3(-1.5f), new Vector3(1.5f) },
        { "capsule", MeshBuilder.Capsule(0.5f, 3f, 12, 4), new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "cylinder", MeshBuilder.Cylinder(1f, 2f, 16), new Vector3(-1, -1, -1), new Vector3(1, 1, 1) },
        { "cone", MeshBuilder.Cone(1f, 2f, 16), new Vector3(-1, -1, -1), new Vector3(1, 1, 1) },
        { "torus", MeshBuilder.Torus(2f, 0.5f, 16, 8), new Vector3(-2.5f, -0.5f, -2.5f), new Vector3(2.5f, 0.5f, 2.5f) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_have_their_size_unit_normals_and_outward_fronts(string name, Mesh mesh, Vector3 min, Vector3 max)
    {
        var (bmin, bmax) = mesh.Bounds();
        Assert.True(Vector3.Distance(bmin, min) < 0.05f && Vector3.Distance(bmax, max) < 0.05f, $"{name} bounds {bmin}..{bmax}");
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.True(mesh.TriangleCount > 0);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        // Checked before the triangle loop, which uses the indices to look up vertices and
        // normals.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        // Every front faces away from the inside: the winding agrees with the normals, and the
        // enclosed volume (divergence theorem over front normals) is positive.
        var centre = (bmin + bmax) / 2;
        float volume = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var face = MeshBuilder.FaceNormal(a, b, c);
            // The three corner normals are summed so that a curved surface is judged by their
            // common direction and not by a single corner.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]]) > 0,
                $"{name} triangle {t / 3} faces inward");
            // Each term is the signed volume of the tetrahedron between the centre and the
            // triangle. Dividing by 6 relies on FaceNormal returning the plain cross product,
            // whose length is twice the triangle's area; a unit normal would give a wrong volume.
            volume += Vector3.Dot(a - centre, face) / 6;
        }
        Assert.True(volume > 0, $"{name} encloses no volume");
    }

    [Fact]
    public void Box_volume_and_counts()
    {
        var box = MeshBuilder.Box(new Vector3(2, 3, 4));
        // Six faces with four corners of their own make 24 vertices, as corners can't be shared
        // between faces with different normals; two triangles a face make 12.
        Assert.Equal(24, box.Vertices.Length);
        Assert.Equal(12, box.TriangleCount);
        float volume = 0;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var a = box.Vertices[box.Indices[t]];
            volume += Vector3.Dot(a, MeshBuilder.FaceNormal(a, box.Vertices[box.Indices[t + 1]], box.Vertices[box.Indices[t + 2]])) / 6;
        }
        // The expected volume is 2 × 3 × 4 = 24. It also pins the length of FaceNormal's result,
        // since unit normals would sum to 3.
        Assert.Equal(24f, volume, 3);
    }

    [Theory]
    [InlineData(1, 4, 2)]
    [InlineData(10, 121, 200)]
    public void Terrain_follows_its_function_with_upward_fronts(int resolution, int vertices, int triangles)
    {
        Func<float, float, float> h = (x, z) => 0.5f * x + 2;
        // The last argument is the corner where the grid starts: x runs from -5 to 5, so heights
        // run from -0.5 to 4.5. Heights above 4 are white, which the edge at x = 5 reaches even
        // with a single cell.
        var mesh = MeshBuilder.Terrain(h, 10, 10, resolution, (x, z, y, n) => y > 4 ? Color.White : Color.Green, new Vector2(-5, 0));
        // A resolution of n cells a side gives (n + 1)² vertices and 2n² triangles, so 10 gives
        // 121 and 200.
        Assert.Equal(vertices, mesh.Vertices.Length);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.All(mesh.Vertices, v => Assert.Equal(h(v.X, v.Z), v.Y, 4));
        // The height rises by 0.5 for each unit of x and not at all along z, so one normal holds
        // everywhere, borders included.
        var slope = Vector3.Normalize(new Vector3(-0.5f, 1, 0));
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, slope) < 1e-4f));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            Assert.True(MeshBuilder.FaceNormal(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]).Y > 0);
        Assert.Contains(Color.White, mesh.Colors);
        Assert.Contains(Color.Green, mesh.Colors);
        // A grid without cells is refused instead of giving an empty mesh.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Terrain(h, 1, 1, 0));
    }

    [Fact]
    public void Combine_places_tints_and_keeps_mirrored_parts_facing_out()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // The second part is mirrored in x first and then moved, as matrices apply from left to
        // right. Mirroring reverses the winding, so Combine has to turn those triangles round for
        // the fronts to stay outside.
        var combined = MeshBuilder.Combine([
            new MeshPart(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
        ]);
        Assert.Equal(48, combined.Vertices.Length);
        Assert.Equal(24, combined.TriangleCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), combined.Bounds().Min);
        // Parts keep their order, 24 vertices each. The second has no tint, but once one part is
        // coloured the others need colours too, and white is the neutral one.
        Assert.Equal(Color.Red, combined.Colors[0]);
        Assert.Equal(Color.White, combined.Colors[47]);
        for (int t = 0; t < combined.Indices.Length; t += 3)
        {
            var a = combined.Vertices[combined.Indices[t]];
            var face = MeshBuilder.FaceNormal(a, combined.Vertices[combined.Indices[t + 1]], combined.Vertices[combined.Indices[t + 2]]);
            Assert.True(Vector3.Dot(face, combined.Normals[combined.Indices[t]]) > 0, $"triangle {t / 3} turned inside out");
        }
    }

    [Fact]
    public void Flat_and_smooth_normals()
    {
        var flat = MeshBuilder.FlatShaded(MeshBuilder.Sphere(1, 8, 6));
        // Flat shading gives each triangle corner a vertex of its own, so there are as many
        // vertices as indices and no normal is shared between faces.
        Assert.Equal(flat.Indices.Length, flat.Vertices.Length);
        for (int t = 0; t < flat.Indices.Length; t += 3)
        {
            Assert.Equal(flat.Normals[t], flat.Normals[t + 1]);
            Assert.Equal(flat.Normals[t], flat.Normals[t + 2]);
        }
        var sphere = MeshBuilder.Sphere(2, 16, 12);
        // Copied because SmoothNormals changes the mesh it is given, and the analytic normals are
        // needed for the comparison.
        var expected = sphere.Normals.ToArray();
        int version = sphere.Version;
        MeshBuilder.SmoothNormals(sphere);
        // Changing the normals must also move Version, the sign that the mesh's data is no longer
        // the same.
        Assert.NotEqual(version, sphere.Version);
        // Away from the seam and poles, recomputed normals match the analytic ones.
        for (int i = 0; i < expected.Length; i++)
            if (MathF.Abs(expected[i].Y) < 0.8f && sphere.Uvs[i].X is > 0.01f and < 0.99f)
                Assert.True(Vector3.Dot(expected[i], sphere.Normals[i]) > 0.98f, $"vertex {i}");
    }
}
