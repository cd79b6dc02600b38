using Qel.Platform.Core;

namespace Qel.World.Content.Online;

/// <summary>Registers the five online map scenes (named by the map names of the game state), the
/// networked horse template and the level loader's template.</summary>
public static class OnlineScenes
{
    public static void Register(Engine e)
    {
        foreach (var map in new[] { staticV.mapNo1, staticV.mapNo2, staticV.mapNo3, staticV.mapNo4, staticV.mapNo5 })
        {
            string name = map;
            e.Scenes.Register(name, engine => OnlineWorld.Build(engine, OnlineMaps.For(name)));
        }
        OnlineHorse.Register(e);
        e.Templates.Register(NetworkLevelLoad.templateName, BuildLevelLoader);
    }

    static GameObject BuildLevelLoader(Engine e)
    {
        var go = new GameObject(e, NetworkLevelLoad.objectName);
        var view = go.AddComponent<Qel.Platform.Net.NetworkView>();
        view.Group = 1;
        view.ViewId = OnlineViews.levelLoader;
        go.AddComponent<NetworkLevelLoad>();
        return go;
    }
}
