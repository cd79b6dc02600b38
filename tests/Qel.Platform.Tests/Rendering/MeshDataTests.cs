using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.Platform.Tests.Rendering;

public sealed class MeshDataTests
{
    [Theory]
    [InlineData(100, 65000, 1)]
    [InlineData(20000, 65000, 2)]
    [InlineData(20000, 30000, 3)]
    public void Big_meshes_split_under_the_vertex_limit_and_keep_every_triangle(int quads, int limit, int expectedParts)
    {
        var m = new MeshData();
        for (int i = 0; i < quads; i++)
        {
            int a = m.Vertex(new Vector3(i, 0, 0), Vector3.UnitY, Vector2.Zero);
            int b = m.Vertex(new Vector3(i + 1, 0, 0), Vector3.UnitY, Vector2.Zero);
            int c = m.Vertex(new Vector3(i + 1, 0, 1), Vector3.UnitY, Vector2.Zero);
            m.Vertex(new Vector3(i, 0, 1), Vector3.UnitY, Vector2.Zero);
            m.Quad(a, b, c, c + 1);
        }
        var parts = m.ToMeshes("grid", limit);
        Assert.Equal(expectedParts, parts.Count);
        Assert.All(parts, p => Assert.True(p.Vertices.Length <= limit));
        Assert.Equal(m.TriangleCount, parts.Sum(p => p.TriangleCount));
        if (quads * 4 > MeshData.MaxVertices) Assert.Throws<InvalidOperationException>(() => m.ToMesh());
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void Triangles_come_out_facing_their_normals_in_the_engines_winding(float normalY, float mirrorX)
    {
        // Corners given in either order: the engine mesh's front (as the renderer culls it) follows the normals,
        // also after a mirroring placement.
        var m = new MeshData();
        var n = new Vector3(0, normalY, 0);
        int a = m.Vertex(Vector3.Zero, n, Vector2.Zero), b = m.Vertex(Vector3.UnitX, n, Vector2.Zero), c = m.Vertex(Vector3.UnitZ, n, Vector2.Zero);
        m.Triangle(a, b, c);
        m.Triangle(a, c, b);
        var mesh = new MeshData().Add(m, Matrix4x4.CreateScale(mirrorX, 1, 1)).ToMesh("pair");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var face = MeshBuilder.FaceNormal(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0, $"triangle {t / 3} faces away from its normal");
        }
    }

    [Fact]
    public void Vertex_colours_follow_the_paint_and_can_be_left_out()
    {
        var m = new MeshData { Paint = Color.Red };
        m.Vertex(Vector3.Zero, Vector3.UnitY * 3, Vector2.Zero);
        m.Vertex(Vector3.UnitX, Vector3.Zero, Vector2.Zero);
        m.Vertex(Vector3.UnitZ, Vector3.UnitY, Vector2.Zero);
        m.Triangle(0, 1, 2);
        Assert.Equal([Color.Red, Color.Red, Color.Red], m.ToMesh().Colors);
        Assert.Empty(m.ToMesh(withColors: false).Colors);
        // Normals are stored of unit length; a zero normal becomes straight up rather than NaN.
        Assert.Equal([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], m.ToMesh().Normals);
        // The primitives carry no colours, so combining untinted ones adds no colour stream.
        Assert.Empty(MeshBuilder.Combine([new MeshPart(MeshBuilder.Box(Vector3.One), Matrix4x4.Identity)]).Colors);
    }

    [Fact]
    public void Primitives_are_not_held_to_the_content_mesh_limit()
    {
        // The renderer cuts big meshes into chunks itself, so a fine grid is one mesh.
        var grid = MeshBuilder.Plane(10, 10, 300);
        Assert.Equal(301 * 301, grid.Vertices.Length);
        Assert.Equal(2 * 300 * 300, grid.TriangleCount);
    }
}
