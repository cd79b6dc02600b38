using Qel.Platform.Core;
using Qel.Platform.Rendering;
using Qel.World.Content.Horse;
using Qel.World.Content.World;

namespace Qel.World;

/// <summary>The offline world scene: the map and horse the content builds, with the game's controllers
/// wired onto them — the horse controller and its touch controls, the world controller with its save
/// component, word filter, advert manager, parental gate and achievements object. What it shares with
/// the online world is wired by <see cref="WorldWiring"/> and <see cref="HorseWiring"/>.</summary>
public static class OfflineWorld
{
    public static void Register(Engine e, string mapNo1 = WorldScenes.MapOne)
    {
        WorldScenes.Register(e, mapNo1);
        string name = WorldScenes.OfflineName(mapNo1);
        e.Scenes.Register(name, engine => Build(engine, name));
    }

    public static Brain Build(Engine e, string sceneName)
    {
        var rig = WorldBuilder.Build(e, OfflineMap.Create(sceneName));
        var horseRig = rig.horse ?? throw new InvalidOperationException("the world has no horse");
        var player = WireHorse(horseRig);
        var brain = WireBrain(rig, player);
        player.brain = brain;
        horseRig.GameObject.AddComponent(player);
        WorldWiring.FinishScene(rig, brain, horseRig.Transform);
        return brain;
    }

    /// <summary>The horse controller on the world's horse, driving the touch controls the horse carries.</summary>
    static PlayerScript WireHorse(HorseRig h)
    {
        var player = HorseWiring.Controller(new PlayerScript(), h, h.gameObjects, h.guiTextures);
        foreach (var bone in h.boneRig)
            if (bone.GetComponent<ColliderExtra>() is { } bump) bump.playerScript = player;
        (player.moveJoystick, player.cameraJoystick, player.jumpTouchPad, player.ragdollTouchPad) = WorldWiring.TouchControls(h.guiTextures);
        return player;
    }

    static Brain WireBrain(WorldRig rig, PlayerScript player)
    {
        var e = rig.Engine;
        var helpers = WorldWiring.MakeHelpers(rig);
        var gate = new GameObject(e, "PGL").AddComponent(new PGL { advertManager = helpers.adverts });
        gate.Enabled = false;
        var social = WorldWiring.Achievements(e);
        var badge = rig.gameObjects[WorldSlots.SupporterBadge];
        badge?.AddComponent(new Extras { status = 2, gui = badge.GetComponent<HudImage>() });

        var brain = new Brain
        {
            playerScript = player,
            playerMesh = rig.playerMesh,
            maneMesh = rig.maneMesh,
            gameObjects = rig.gameObjects,
            pgl = gate,
            textMeshSupporter = badge?.GetComponentInChildren<TextMesh>(true),
        }.Equip(rig, helpers, social);
        gate.brain = brain;
        return rig.GameObject.AddComponent(brain);
    }
}
