using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World.Content;

/// <summary>Every scene of the game, registered by name. The shell calls this once at start.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register("Menu", BuildMenu);
        // The front end replaces the stand-in title scene with the real menu.
        Qel.World.FrontEndScenes.Register(engine);
        Qel.World.FrontEndScenes.RegisterAccount(engine);
        Qel.World.OfflineWorld.Register(engine, Qel.World.staticV.mapNo1);
        Qel.World.ChatPreview.Register(engine);
        Qel.World.Content.Online.OnlineScenes.Register(engine);
    }

    // Stand-in title scene until the main menu lands: an object named after the scene, with the camera.
    static void BuildMenu(Engine engine)
    {
        var menu = new GameObject(engine, "Menu") { Tag = "MainCamera" };
        menu.Transform.Position = new System.Numerics.Vector3(0, 1.5f, -6);
        menu.AddComponent<Camera>();
    }
}
