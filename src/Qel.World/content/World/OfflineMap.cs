/*
 * Fills a MapDefinition with the fixed layout of one map. Only the scene's name comes from the
 * caller, and settings not named here, such as half size, seed and water level, keep the defaults
 * of MapDefinition. Entries are tied together by text: a horse names its area, and
 * MapDefinition.Area matches names exactly, capitals included. Horse offsets count from their
 * area's centre, while lakes, peaks, spawn points and loose props use map coordinates.
 */
using System.Numerics;

namespace Qel.World.Content.World;

/// <summary>The offline world: a green island valley with mountains in the north-west, the sea along
/// the south, a lake in the middle and an area for every vOriv horse.</summary>
public static class OfflineMap
{
    /// <summary>
    /// Each call makes a new definition with its own lists. "hurdles" must stay lower case in both
    /// lists, or maddy's area lookup gives null. Chestnut's offset (6, 4) from Picnic's centre (0,
    /// 30) means (6, 34) on the map. Both shore areas fix their ground at -7.6, which is 1.55 above
    /// the default water level of -9.15. The lake's depth of 16 goes below the map's floor, so
    /// Terrain clamps its middle to a flat bed at -11.9.
    /// </summary>
    public static MapDefinition Create(string sceneName) => new()
    {
        SceneName = sceneName,
        Areas =
        {
            new("Mountains", AreaKind.Mountains, new(-120, 95), 22),
            new("Ice Caves", AreaKind.IceCaves, new(-50, 150), 26),
            new("Castle", AreaKind.Castle, new(120, 130), 34),
            new("Stonehenge", AreaKind.Stonehenge, new(35, 140), 20),
            new("Forest", AreaKind.Forest, new(140, 35), 40),
            new("City", AreaKind.City, new(115, -55), 38),
            new("Boat yard", AreaKind.BoatYard, new(70, -112), 24, -7.6f),
            new("Beach", AreaKind.Beach, new(-40, -114), 30, -7.6f),
            new("Picnic", AreaKind.Picnic, new(0, 30), 20),
            new("Campsite", AreaKind.Campsite, new(-115, -45), 22),
            new("Ruins", AreaKind.Ruins, new(-140, 20), 24),
            new("hurdles", AreaKind.Hurdles, new(45, 55), 26),
            new("Graveyard", AreaKind.Graveyard, new(-60, 75), 18),
            new("Paddock", AreaKind.Meadow, new(30, -30), 16),
        },
        Lakes = { new(new(-45, -10), 26, 16) },
        Peaks =
        {
            (new(-160, 150), 70, 42), (new(-110, 175), 40, 30), (new(-175, 85), 45, 28),
            (new(-90, 130), 28, 14), (new(175, 175), 40, 18), (new(180, -160), 30, 10),
        },
        Vorivs =
        {
            new("chestnut", "Picnic", new(6, 4), 200),
            new("mia", "Boat yard", new(-8, 6), 160),
            new("toffee", "Boat yard", new(8, 8), 200),
            new("sandy", "Beach", new(4, 8), 180),
            new("willow", "Ruins", new(6, -4), 90),
            new("timmy", "Paddock", new(0, 0), 180),
            new("charlie", "Forest", new(-14, 2), 270),
            new("maddy", "hurdles", new(-3, -2), 45),
            new("oreo", "Campsite", new(6, -5), 300),
            new("mac", "Stonehenge", new(0, -15), 0),
            new("bonnie", "Ice Caves", new(0, -8), 180),
            new("daisy", "Mountains", new(4, -6), 150),
            new("harvey", "Castle", new(0, -26), 180),
            new("misty", "Graveyard", new(0, -8), 180),
            new("peanut", "City", new(-4, 4), 270),
        },
        SpawnPoints = { new(-12, 8), new(12, 8), new(-10, 48), new(14, 45) },
        LooseProps =
        {
            ("ball", new(-4, 22)), ("ball", new(10, 38)), ("ball", new(-30, -110)), ("ball", new(-50, -108)), ("ball", new(-44, -120)),
            ("ball", new(32, -24)), ("ball", new(110, -50)), ("crate", new(62, -104)), ("crate", new(64, -104)), ("crate", new(63, -102)),
            ("crate", new(120, -62)), ("crate", new(125, -48)), ("crate", new(-108, -38)), ("barrel", new(76, -104)), ("barrel", new(78, -103)),
            ("barrel", new(-120, -40)), ("barrel", new(108, -64)), ("barrel", new(126, 118)), ("crate", new(-135, 26)), ("ball", new(50, 62)),
        },
    };
}
