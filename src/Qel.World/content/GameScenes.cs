using Qel.Platform.Core;

namespace Qel.World.Content;

/// <summary>Every scene of the game, registered by name. The shell calls this once at start.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        // The main menu, the online entry gate and the lobby.
        Qel.World.FrontEndScenes.Register(engine);
        Qel.World.FrontEndScenes.RegisterAccount(engine);
        Qel.World.OfflineWorld.Register(engine, Qel.World.staticV.mapNo1);
        Qel.World.ChatPreview.Register(engine);
        // The five online maps and the templates the network creates.
        Qel.World.Content.Online.OnlineScenes.Register(engine);
    }
}
