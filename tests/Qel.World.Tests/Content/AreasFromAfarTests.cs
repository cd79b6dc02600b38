using System.Numerics;
using Qel.Platform.Rendering;
using Qel.World.Content.World;

namespace Qel.World.Tests.Content;

/// <summary>Seen from a hill or the far camera the map's places read as themselves: each has a ground of its
/// own, and its big shapes (castle, city, stones, vault, lighthouse, forest, chapel, columns) stay drawn
/// however far the horse is, while the small things go with the distance rule.</summary>
public class AreasFromAfarTests(BuiltWorld world) : IClassFixture<BuiltWorld>
{
    static float Apart(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void EveryAreaHasAGroundOfItsOwnAgainstTheMeadowAndTheOthers()
    {
        var map = world.Rig.map!;
        var ground = new Terrain(map);
        Color At(Vector2 p) => ground.ColourAt(p.X, p.Y, ground.Height(p.X, p.Y), ground.Normal(p.X, p.Y));
        // Plain meadow between the areas, away from all of them.
        var meadow = At(new Vector2(-10, -60));
        Assert.True(map.Areas.All(a => Vector2.Distance(a.Centre, new Vector2(-10, -60)) > a.Radius * 1.3f), "the meadow sample lies in an area");
        var seen = new List<(string name, AreaKind kind, Color colour)>();
        // The mountains read by their rock and snow, a paddock by its fences on the meadow.
        foreach (var area in map.Areas.Where(a => a.Kind is not (AreaKind.Mountains or AreaKind.Meadow)))
        {
            var c = At(area.Centre + new Vector2(area.Radius * 0.3f, 0));
            Assert.True(Apart(c, meadow) > 0.12f, $"{area.Name} has the meadow's ground");
            foreach (var (name, kind, other) in seen)
                if (kind != area.Kind && !(kind is AreaKind.Beach or AreaKind.BoatYard && area.Kind is AreaKind.Beach or AreaKind.BoatYard))
                    Assert.True(Apart(c, other) > 0.08f, $"{area.Name} and {name} have the same ground");
            seen.Add((area.Name, area.Kind, c));
        }
    }

    [Theory]
    [InlineData("Castle", 14f)]
    [InlineData("City", 6f)]
    [InlineData("Stonehenge", 4f)]
    [InlineData("Ice Caves", 6f)]
    [InlineData("Boat yard", 14f)]
    [InlineData("Forest", 8f)]
    [InlineData("Graveyard", 9f)]
    [InlineData("Ruins", 4f)]
    public void AnAreasBigShapesStayDrawnWhenTheHorseIsFarAway(string name, float tallest)
    {
        var rig = world.Rig;
        var area = rig.map!.Area(name)!;
        var landmarks = world.Named("Landmarks");
        Assert.NotNull(landmarks);
        // The distance rule switches off only what the world controller's list holds.
        Assert.DoesNotContain(landmarks, rig.mapsArray);
        Assert.True(Vector3.Distance(landmarks!.Transform.Position, Vector3.Zero) < 0.01f);
        var ground = new Terrain(rig.map);
        float top = float.MinValue;
        foreach (var part in world.All.Where(o => o.Name.StartsWith("Landmarks mesh", StringComparison.Ordinal)))
        {
            Assert.Same(landmarks.Transform, part.Transform.Parent);
            foreach (var v in part.GetComponent<MeshRenderer>()!.Mesh!.Vertices)
                if (Vector2.Distance(new Vector2(v.X, v.Z), area.Centre) < area.Radius * 1.2f)
                    top = MathF.Max(top, v.Y - ground.Height(v.X, v.Z));
        }
        Assert.True(top >= tallest, $"{name}'s landmarks rise {top} m, not the {tallest} m that reads from afar");
    }
}
