/*
 * Checks the arithmetic behind rendering that needs no window: camera projection, frustum culling,
 * splitting meshes for 16-bit indices, text wrapping and clip rectangles. The camera tests go
 * through Ndc, which joins ViewMath's view and projection and divides by W. The rest call one
 * helper each and compare with values that can be worked out by hand.
 */
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;
using Qel.Platform.Rendering.Raylib;

namespace Qel.Platform.Tests.Rendering;

public sealed class RenderMathTests
{
    static Vector3 Ndc(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        // The view comes first in the product because vectors are multiplied from the left.
        var vp = ViewMath.View(camPos, camRot) * ViewMath.Perspective(60, 16 / 9f, 0.3f, 100);
        var c = ViewMath.Project(world, vp);
        // Dividing by W gives normalized coordinates, where the visible range is -1 to 1 on each
        // axis.
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(1, 0, 10, 1, 0)]   // +X right
    [InlineData(-1, 0, 10, -1, 0)]
    [InlineData(0, 1, 10, 0, 1)]   // +Y up
    public void Camera_looking_along_z_sees_x_right_and_y_up(float x, float y, float z, int signX, int signY)
    {
        var p = Ndc(new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity);
        // Rounding first makes a tiny float error count as 0; otherwise Sign would report it as 1
        // or -1.
        Assert.Equal(signX, Math.Sign(MathF.Round(p.X, 4)));
        Assert.Equal(signY, Math.Sign(MathF.Round(p.Y, 4)));
        Assert.InRange(p.Z, -1, 1);
    }

    [Fact]
    public void Depth_runs_from_near_to_far_and_look_at_centres_the_target()
    {
        // The near plane at 0.3 maps to -1 and the far plane at 100 to 1, the depth range of
        // OpenGL.
        Assert.Equal(-1, Ndc(new Vector3(0, 0, 0.3f), Vector3.Zero, Quaternion.Identity).Z, 3);
        Assert.Equal(1, Ndc(new Vector3(0, 0, 100), Vector3.Zero, Quaternion.Identity).Z, 3);
        var engine = new Engine(1);
        var cam = new GameObject(engine, "cam");
        cam.Transform.Position = new Vector3(3, 4, -5);
        var target = new Vector3(-7, 1, 12);
        cam.Transform.LookAt(target);
        var p = Ndc(target, cam.Transform.Position, cam.Transform.Rotation);
        // The centre of the picture is (0, 0), so a target that is looked at must land there
        // whatever its distance.
        Assert.True(MathF.Abs(p.X) < 1e-3f && MathF.Abs(p.Y) < 1e-3f, $"{p}");
        Assert.InRange(p.Z, -1, 1);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -5, 1f, false)]   // behind
    [InlineData(40, 0, 10, 1f, false)]  // far to the right
    [InlineData(40, 0, 10, 35f, true)]  // big enough to reach in
    [InlineData(0, 0, 500, 1f, false)]  // past the far plane
    public void Frustum_culls_only_what_is_outside(float x, float y, float z, float radius, bool visible)
    {
        // The camera sits at the origin and looks along +Z, with the same lens as in Ndc. A sphere
        // is visible as soon as part of it reaches in, so its radius decides the cases at x = 40.
        var f = new ViewFrustum(ViewMath.View(Vector3.Zero, Quaternion.Identity), 60, 16 / 9f, 0.3f, 100);
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Big_meshes_split_into_16_bit_chunks_keeping_every_triangle()
    {
        var terrain = MeshBuilder.Terrain((x, z) => MathF.Sin(x) + z * 0.1f, 100, 100, 300, (_, _, _, _) => Color.Green);
        // 300 cells a side make 301 × 301 = 90601 vertices, more than a 16-bit index can address.
        Assert.True(terrain.Vertices.Length > 65535);
        var chunks = MeshChunks.Split(terrain);
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.InRange(c.Vertices.Length, 3, MeshChunks.MaxVertices));
        Assert.Equal(terrain.TriangleCount, chunks.Sum(c => c.Indices.Length / 3));
        Assert.All(chunks, c => Assert.Equal(c.Vertices.Length, c.Colors.Length));
        // A triangle keeps its corners: compare the first of each chunk to the source.
        int t = 0;
        foreach (var c in chunks)
        {
            for (int k = 0; k < 3; k++) Assert.Equal(terrain.Vertices[terrain.Indices[t + k]], c.Vertices[c.Indices[k]]);
            // Chunks follow the order of the source's triangles, so the indices used so far point
            // to the first triangle of the next chunk. This holds because no triangle of the
            // terrain is dropped.
            t += c.Indices.Length;
        }
    }

    [Fact]
    public void Chunking_skips_bad_indices_and_fills_missing_attributes()
    {
        // The second triangle names vertex 9 of only three, so it is dropped whole and three
        // indices remain. Missing normals and UVs are filled in for each vertex, while missing
        // colours stay empty.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2, 0, 1, 9] };
        var chunks = MeshChunks.Split(mesh);
        var c = Assert.Single(chunks);
        Assert.Equal(3, c.Indices.Length);
        Assert.Equal(3, c.Normals.Length);
        Assert.Equal(3, c.Uvs.Length);
        Assert.Empty(c.Colors);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width()
    {
        // Ten units a character: "one two" takes 70 of the 75 allowed, and adding "three" would
        // not fit.
        Func<string, float> width = s => s.Length * 10f;
        Assert.Equal(["one two", "three"], TextLayout.Lines("one two three", 75, width));
        // A width of 0 turns wrapping off, so only line breaks count, and the empty line between
        // two of them is kept.
        Assert.Equal(["a", "", "b"], TextLayout.Lines("a\n\nb", 0, width));
        // A word wider than the limit gets its own line and is not cut.
        Assert.Equal(["supercalifragilistic", "x"], TextLayout.Lines("supercalifragilistic x", 50, width));
        Assert.Equal((0.5f, 1f), TextLayout.AlignFactors(GuiTextAlign.LowerCenter));
        var size = TextLayout.MeasureWrapped(new EstimatedTextMeasurer(), "one two three", 10, 40);
        // The estimate at size 10 is 5.5 a character and 12 a line. "one two" takes 38.5 of the 40
        // allowed, which leaves "three" for a second line.
        Assert.Equal(new Vector2(7 * 5.5f, 2 * 12f), size);
        Assert.Equal((1f, 0.5f), TextLayout.AlignFactors(TextAnchor.MiddleRight));
    }

    [Fact]
    public void Nested_clips_intersect()
    {
        var r = RaylibGuiPainter.Intersect(new Rect(0, 0, 100, 50), new Rect(80, 40, 100, 100));
        // The overlap runs from 80 to 100 across and 40 to 50 down. Clips that don't meet must
        // give a width of 0 and not a negative one.
        Assert.Equal(new Rect(80, 40, 20, 10), r);
        Assert.Equal(0, RaylibGuiPainter.Intersect(new Rect(0, 0, 10, 10), new Rect(20, 20, 5, 5)).Width);
    }
}
