using Qel.Platform.Core;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;

namespace Qel.World.Content.World;

/// <summary>Registers the offline world scene, named after map 1 with " Offline", and the horse template.</summary>
public static class WorldScenes
{
    public const string MapOne = "QEL World";
    public const string HorseTemplate = "Horse";

    public static string OfflineName(string mapNo1 = MapOne) => mapNo1 + " Offline";

    public static void Register(Engine e, string mapNo1 = MapOne)
    {
        var name = OfflineName(mapNo1);
        e.Scenes.Register(name, engine => WorldBuilder.Build(engine, OfflineMap.Create(name)));
        e.Templates.Register(HorseTemplate, BuildHorse);
    }

    /// <summary>A horse dressed from the scene's catalogues (or fresh ones when the scene has none).</summary>
    static GameObject BuildHorse(Engine e)
    {
        var catalogues = e.FindObjectOfType<WorldCatalogues>();
        if (catalogues == null)
        {
            catalogues = new GameObject(e, "Horse catalogues").AddComponent<WorldCatalogues>();
            catalogues.Fill();
        }
        return HorseBuilder.Build(e, HorseLook.From(catalogues)).GameObject;
    }
}
