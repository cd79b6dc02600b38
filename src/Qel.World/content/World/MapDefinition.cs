using System.Numerics;
using Qel.Platform.Rendering;

namespace Qel.World.Content.World;

/// <summary>The kinds of area a map is made of; each has its own small builder.</summary>
public enum AreaKind
{
    Meadow, Mountains, Beach, BoatYard, IceCaves, Campsite, Forest, City, Picnic, Stonehenge, Hurdles, Castle, Ruins, Graveyard,
}

/// <summary>One named area: where it is, how big, and how the ground is shaped there.</summary>
public sealed record AreaDef(string Name, AreaKind Kind, Vector2 Centre, float Radius, float? GroundHeight = null);

/// <summary>A vOriv horse: its name, the area it stands in, where (relative to the area centre) and which way it faces.</summary>
public sealed record VorivDef(string Name, string Area, Vector2 Offset, float Yaw);

/// <summary>A dip in the ground that fills with water up to the map's water line.</summary>
public sealed record LakeDef(Vector2 Centre, float Radius, float Depth);

/// <summary>A map as data: its areas, the sea, lakes, mountains, the vOriv horses and the spawn points.
/// The world builder turns it into a scene; other maps are new definitions, not new code.</summary>
public sealed class MapDefinition
{
    public required string SceneName { get; init; }
    public float HalfSize { get; init; } = 200f;
    public float MinHeight { get; init; } = -12f;
    public float MaxHeight { get; init; } = 53f;
    public float WaterLevel { get; init; } = -9.15f;
    public int Seed { get; init; } = 7;

    /// <summary>The sea lies beyond this z (toward -z); the ground falls to the sea floor past it.</summary>
    public float SeaShoreZ { get; init; } = -125f;
    public List<AreaDef> Areas { get; init; } = new();
    public List<LakeDef> Lakes { get; init; } = new();
    /// <summary>Peaks: centre, radius and height above the ground around them.</summary>
    public List<(Vector2 centre, float radius, float height)> Peaks { get; init; } = new();
    public List<VorivDef> Vorivs { get; init; } = new();
    public List<Vector2> SpawnPoints { get; init; } = new();
    /// <summary>Loose things to push about: balls, crates, barrels, as (kind, position).</summary>
    public List<(string kind, Vector2 at)> LooseProps { get; init; } = new();
    /// <summary>Trees scattered over the meadows outside the areas.</summary>
    public int ScatteredTrees { get; init; } = 140;
    public int ScatteredRocks { get; init; } = 70;

    /// <summary>The meadow's two grass tones (light, dark); none: the daylight palette's.</summary>
    public (Color light, Color dark)? Grass { get; init; }

    /// <summary>The colour of the sea and the lakes (with its see-through alpha).</summary>
    public Color Water { get; init; } = Palette.Water;

    /// <summary>The share of the fog density the window draws on this map: low enough that the far areas
    /// and the range beyond the edge stay in sight, high enough that the far plane is never seen.</summary>
    public float FogShare { get; init; } = 0.24f;

    /// <summary>The offline world builds its horse into the scene; online maps get theirs over the network.</summary>
    public bool BuildsHorse { get; init; } = true;

    public AreaDef? Area(string name) => Areas.FirstOrDefault(a => a.Name == name);
}
