using System.Numerics;
using Qel.World.Content.World;

namespace Qel.World.Content.Online;

/// <summary>One online map: the map itself and the limits its world controller keeps.</summary>
public sealed record OnlineMap(MapDefinition Map, int MapMax = 200, int MapMaxY = 53, int MapMinY = -12,
    float WaterY = -9.15f, int CamFarDist = 200, float DefaultLight = 0.8f, float SunIntensity = 0.8f)
{
    /// <summary>The air above the water: fog on or off, its colour (none: the sky's) and density.</summary>
    public bool Fog { get; init; } = true;
    public Qel.Platform.Rendering.Color? FogColor { get; init; }
    public float FogDensity { get; init; } = 0.025f;

    /// <summary>The day sky above the haze (none: the daylight palette's blue).</summary>
    public Qel.Platform.Rendering.Color? SkyHorizon { get; init; }
    public Qel.Platform.Rendering.Color? SkyZenith { get; init; }
}

/// <summary>The five online maps, each its own place: the island valley of the offline world; a lone high
/// hill to be king of; a flat racing plain by the sea; a dark valley of graves and ruins; and a far
/// planet with a purple sea and snowy peaks. The last four are small so that they build quickly.</summary>
public static class OnlineMaps
{
    public static OnlineMap For(string sceneName)
    {
        if (sceneName == staticV.mapNo2) return KingOfTheHill(sceneName);
        if (sceneName == staticV.mapNo3) return VroomVroom(sceneName);
        if (sceneName == staticV.mapNo4) return RockyHorror(sceneName);
        if (sceneName == staticV.mapNo5) return Earth2(sceneName);
        return QelWorld(sceneName);
    }

    /// <summary>The offline map's valley, with the horses coming over the network.</summary>
    static OnlineMap QelWorld(string name)
    {
        var m = OfflineMap.Create(name);
        return new OnlineMap(new MapDefinition
        {
            SceneName = name, Areas = m.Areas, Lakes = m.Lakes, Peaks = m.Peaks, Vorivs = m.Vorivs, SpawnPoints = m.SpawnPoints,
            LooseProps = m.LooseProps, ScatteredTrees = m.ScatteredTrees, ScatteredRocks = m.ScatteredRocks, BuildsHorse = false,
            FogShare = NearFarShare,
        });
    }

    // Every shop on every map: the vOriv horses stand in the map's areas in turn.
    static List<VorivDef> Shops(params string[] areas)
    {
        var list = new List<VorivDef>();
        var names = WorldController.VorivNames.ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            float a = i * 2.4f;
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (6 + i % 3 * 3);
            list.Add(new VorivDef(names[i], areas[i % areas.Length], offset, i * 47 % 360));
        }
        return list;
    }

    /// <summary>One steep hill in the middle whose top is the crown's zone; the vOrivs graze around its foot.</summary>
    static OnlineMap KingOfTheHill(string name) => new(new MapDefinition
    {
        SceneName = name, HalfSize = 150, Seed = 21, SeaShoreZ = -110,
        Areas =
        {
            new("Picnic", AreaKind.Picnic, new(-70, 60), 16), new("Stonehenge", AreaKind.Stonehenge, new(70, 60), 16),
            new("hurdles", AreaKind.Hurdles, new(75, -35), 18), new("Campsite", AreaKind.Campsite, new(-75, -35), 16),
        },
        Peaks = { (new(0, 0), 55, 34), (new(-120, 120), 35, 22), (new(120, 120), 35, 20) },
        Vorivs = Shops("Picnic", "Stonehenge", "hurdles", "Campsite"),
        SpawnPoints = { new(-60, 40), new(60, 40), new(60, -20), new(-60, -20) },
        LooseProps = { ("ball", new(-50, 30)), ("ball", new(50, 30)), ("crate", new(-68, -30)), ("barrel", new(72, -30)) },
        ScatteredTrees = 40, ScatteredRocks = 30, BuildsHorse = false, FogShare = NearFarShare,
    }, MapMax: 145)
    {
        // a dusty haze over the far hills, under a warm evening sky
        FogColor = Air(120, 96, 75), SkyHorizon = Air(240, 214, 170), SkyZenith = Air(92, 150, 214),
    };

    // The online camera sees 200 m, less than the offline one: a little more fog hides where it stops.
    const float NearFarShare = 0.3f;

    static Qel.Platform.Rendering.Color Air(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>A flat plain for racing, the city at one end, hurdles at the other, the beach along the sea.</summary>
    static OnlineMap VroomVroom(string name) => new(new MapDefinition
    {
        SceneName = name, HalfSize = 150, Seed = 33, SeaShoreZ = -95,
        Areas =
        {
            new("City", AreaKind.City, new(80, 30), 30), new("hurdles", AreaKind.Hurdles, new(-70, 35), 26),
            new("Beach", AreaKind.Beach, new(0, -95), 28, -7.6f), new("Paddock", AreaKind.Meadow, new(0, 50), 30),
        },
        Lakes = { new(new(0, 0), 18, 12) },
        Vorivs = Shops("City", "hurdles", "Beach", "Paddock"),
        SpawnPoints = { new(-30, 20), new(30, 20), new(-30, 60), new(30, 60) },
        LooseProps = { ("ball", new(-20, -80)), ("ball", new(15, -85)), ("ball", new(0, 30)), ("crate", new(75, 20)), ("barrel", new(85, 40)) },
        ScatteredTrees = 25, ScatteredRocks = 20, BuildsHorse = false,
    }, MapMax: 145, CamFarDist: 220) { Fog = false, FogColor = Air(120, 96, 75) };

    /// <summary>A dark valley: the graveyard, ruins and a castle under a dim sun.</summary>
    static OnlineMap RockyHorror(string name) => new(new MapDefinition
    {
        SceneName = name, HalfSize = 150, Seed = 44, SeaShoreZ = -115,
        Areas =
        {
            new("Graveyard", AreaKind.Graveyard, new(-40, 30), 22), new("Ruins", AreaKind.Ruins, new(50, 20), 24),
            new("Castle", AreaKind.Castle, new(0, 95), 30), new("Forest", AreaKind.Forest, new(-80, -50), 30),
        },
        Peaks = { (new(-110, 110), 45, 30), (new(110, 100), 40, 26) },
        Vorivs = Shops("Graveyard", "Ruins", "Castle", "Forest"),
        SpawnPoints = { new(-10, 0), new(15, -10), new(0, 40), new(-30, -15) },
        LooseProps = { ("barrel", new(45, 10)), ("barrel", new(-35, 20)), ("crate", new(5, 80)), ("ball", new(0, 0)) },
        ScatteredTrees = 60, ScatteredRocks = 40, BuildsHorse = false,
        // dead grass under a dim sun
        Grass = (Air(112, 122, 78), Air(72, 84, 56)),
    }, MapMax: 145, DefaultLight: 0.5f, SunIntensity: 0.5f)
    {
        FogColor = Air(32, 34, 36), FogDensity = 0.065f, SkyHorizon = Air(70, 66, 82), SkyZenith = Air(20, 20, 32),
    };

    /// <summary>Another planet: ice caves and snowy mountains over a purple sea.</summary>
    static OnlineMap Earth2(string name) => new(new MapDefinition
    {
        SceneName = name, HalfSize = 150, Seed = 55, SeaShoreZ = -90,
        Areas =
        {
            new("Ice Caves", AreaKind.IceCaves, new(-45, 70), 26), new("Mountains", AreaKind.Mountains, new(60, 75), 22),
            new("Boat yard", AreaKind.BoatYard, new(40, -88), 22, -7.6f), new("Forest", AreaKind.Forest, new(-60, -20), 28),
        },
        Peaks = { (new(100, 110), 50, 40), (new(-110, 115), 40, 32), (new(0, 120), 30, 24) },
        Lakes = { new(new(20, 10), 20, 14) },
        Vorivs = Shops("Ice Caves", "Mountains", "Boat yard", "Forest"),
        SpawnPoints = { new(0, 30), new(-20, 0), new(20, 40), new(10, -40) },
        LooseProps = { ("ball", new(30, -80)), ("ball", new(50, -85)), ("crate", new(-55, -15)) },
        ScatteredTrees = 45, ScatteredRocks = 45, BuildsHorse = false,
        // another planet: blue-green turf by a purple sea under a violet sky
        Grass = (Air(96, 196, 168), Air(58, 150, 138)), Water = Air(150, 80, 190).WithAlpha(0.72f),
    }, MapMax: 145, CamFarDist: 240, DefaultLight: 0.9f, SunIntensity: 0.9f)
    {
        FogColor = Air(38, 20, 98), FogDensity = 0.035f, SkyHorizon = Air(190, 140, 220), SkyZenith = Air(48, 24, 110),
    };
}
