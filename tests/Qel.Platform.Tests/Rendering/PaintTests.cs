/*
 * Checks the Paint helpers that draw shapes from signed distances. The tests follow the order in
 * which such a picture is made: a shape function gives a distance, Cover turns it into coverage
 * from 0 to 1, and Over lays a colour on another by that coverage. The last test checks that Spots
 * repeats at the texture's edges.
 */
using System.Numerics;
using Qel.Platform.Rendering;
using Qel.Platform.Rendering.Procedural;

namespace Qel.Platform.Tests.Rendering;

public sealed class PaintTests
{
    static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// The points are chosen to tell shapes apart: the ring's own centre is outside it, and the
    /// star is probed 0.35 from its centre towards a tip and 0.3 the opposite way, in the notch
    /// between two tips.
    /// </summary>
    public static TheoryData<string, Func<Vector2, float>, Vector2, Vector2> Shapes => new()
    {
        // name, distance, a point inside, a point outside
        { "circle", p => Paint.Circle(p, C, 0.2f), C, new Vector2(0.8f, 0.5f) },
        { "ring", p => Paint.Ring(p, C, 0.3f, 0.05f), new Vector2(0.8f, 0.5f), C },
        { "round rect", p => Paint.RoundRect(p, C, new Vector2(0.3f, 0.1f), 0.05f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.65f) },
        { "segment", p => Paint.Segment(p, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), 0.04f), C, new Vector2(0.9f, 0.1f) },
        { "star", p => Paint.Star(p, C, 0.4f, 0.15f, 5), new Vector2(0.5f, 0.15f), new Vector2(0.5f, 0.8f) },
        { "heart", p => Paint.Heart(p, C, 0.4f), new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.05f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Distances_are_negative_inside_and_positive_outside(string name, Func<Vector2, float> distance, Vector2 inside, Vector2 outside)
    {
        Assert.True(distance(inside) < 0, $"{name}: inside point gave {distance(inside)}");
        Assert.True(distance(outside) > 0, $"{name}: outside point gave {distance(outside)}");
        // Moving the distance by a whole unit, a hundred times the 0.01 pixel size, must give full
        // or no coverage with nothing in between.
        Assert.Equal(1f, Paint.Cover(distance(inside) - 1, 0.01f));
        Assert.Equal(0f, Paint.Cover(distance(outside) + 1, 0.01f));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    public void Coverage_ramps_over_about_a_pixel(float distanceInPixels, float expected) =>
        Assert.Equal(expected, Paint.Cover(distanceInPixels * 0.01f, 0.01f), 5);

    [Fact]
    public void Compositing_puts_a_colour_over_another_by_coverage()
    {
        Assert.Equal(Color.Red, Paint.Over(Color.Blue, Color.Red, 1));
        Assert.Equal(Color.Blue, Paint.Over(Color.Blue, Color.Red, 0));
        var half = Paint.Over(Color.Blue, Color.Red, 0.5f);
        // Over an opaque colour the result is the plain mean, and alpha stays 1.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), half);
        // Over a clear background the colour keeps its own hue at partial alpha, never darkened.
        var onClear = Paint.Over(Color.Clear, Color.Red, 0.25f);
        Assert.Equal(1f, onClear.R, 5);
        Assert.Equal(0.25f, onClear.A, 5);
        Assert.Equal(Color.Clear, Paint.Over(Color.Clear, Color.Red, 0));
    }

    [Theory]
    [InlineData(0.13f, 0.41f)]
    [InlineData(0.97f, 0.02f)]
    public void Spots_tile_across_the_texture_edges(float u, float v)
    {
        float d = Paint.Spots(u, v, 6, 0.2f, 3);
        // A whole unit is one texture width, so the pattern must come back. The second row lies
        // near two edges, where the closest spot may belong to the far side.
        Assert.Equal(d, Paint.Spots(u + 1, v, 6, 0.2f, 3), 4);
        Assert.Equal(d, Paint.Spots(u, v - 1, 6, 0.2f, 3), 4);
    }
}
