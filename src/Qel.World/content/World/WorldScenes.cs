using Qel.Platform.Core;

namespace Qel.World.Content.World;

/// <summary>Registers the offline world scene, named after map 1 with " Offline".</summary>
public static class WorldScenes
{
    public const string MapOne = "QEL World";
    public static string OfflineName(string mapNo1 = MapOne) => mapNo1 + " Offline";

    public static void Register(Engine e, string mapNo1 = MapOne)
    {
        var name = OfflineName(mapNo1);
        e.Scenes.Register(name, engine => WorldBuilder.Build(engine, OfflineMap.Create(name)));
    }
}
