using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;
using Qel.World.Content.World;

namespace Qel.World;

/// <summary>The offline world scene: the map and horse the content builds, with the game's controllers
/// wired onto them — the horse controller and its touch controls, the world controller with its save
/// component, word filter, advert manager, parental gate and achievements object.</summary>
public static class OfflineWorld
{
    /// <summary>The HUD is laid out for a 960 × 640 screen; pictures past its middle hang from the right edge.</summary>
    const float LayoutWidth = 960f;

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
        if (rig.water != null) rig.GameObject.AddComponent(new animateMyLiquid { mat = rig.water });
        var clearance = rig.camera?.GameObject.AddComponent(new CameraClearance
        {
            pivot = rig.gameObjects[WorldSlots.CameraPivot]?.Transform,
            player = horseRig.Transform,
            blockers = rig.sightBlockers,
        });
        rig.camera?.GameObject.AddComponent(new ShopFraming { controller = brain, clearance = clearance });
        return brain;
    }

    static PlayerScript WireHorse(HorseRig h)
    {
        var player = new PlayerScript
        {
            gameObjects = h.gameObjects,
            guiTextures = h.guiTextures,
            animator = h.animator,
            boneRig = h.boneRig.Cast<Rigidbody?>().ToArray(),
            extras = h.extras,
            masks = h.masks,
            extrasBack = h.extrasBack,
            trails = h.trails,
            wrapsFL = h.wrapsFL,
            wrapsFR = h.wrapsFR,
            wrapsBL = h.wrapsBL,
            wrapsBR = h.wrapsBR,
            nameC = h.nameC.Cast<Material?>().ToArray(),
        };
        foreach (var bone in h.boneRig)
            if (bone.GetComponent<ColliderExtra>() is { } bump) bump.playerScript = player;

        // The HUD pictures live on the screen, not on the horse: a picture's object position is read as
        // a fraction of the screen.
        for (int i = 0; i < h.guiTextures.Length; i++)
        {
            if (h.guiTextures[i] is not { } image) continue;
            image.Transform.SetParent(null, false);
            var inset = image.PixelInset;
            bool fromRight = inset.X >= LayoutWidth / 2;
            image.Transform.Position = new Vector3(fromRight ? 1 : 0, 0, 0);
            image.PixelInset = inset with { X = fromRight ? inset.X - LayoutWidth : inset.X };
        }
        player.moveJoystick = WorldWiring.Control(h.guiTextures[0], pad: false);
        player.cameraJoystick = WorldWiring.Control(h.guiTextures[1], pad: true);
        player.jumpTouchPad = WorldWiring.Control(h.guiTextures[2], pad: true);
        player.ragdollTouchPad = WorldWiring.Control(h.guiTextures[3], pad: true);
        for (int i = 4; i < h.guiTextures.Length; i++)
            h.guiTextures[i]?.GameObject.AddComponent(new Extras { status = 2, gui = h.guiTextures[i] });
        return player;
    }


    static Brain WireBrain(WorldRig rig, PlayerScript player)
    {
        var e = rig.Engine;
        var c = rig.GetComponent<WorldCatalogues>() ?? rig.catalogues;
        var brainObject = rig.GameObject;
        var extras = brainObject.AddComponent(new Extras { status = 1 });
        var censor = brainObject.AddComponent(new Censor());
        var anime = new GameObject(e, "AnimeMaterials").AddComponent(new Extras { status = 1, animeMaterials = rig.animeMaterials.Cast<Material?>().ToArray() });
        var adverts = new GameObject(e, "AdvertManager").AddComponent(new AdvertManager { brain = brainObject });
        var gateObject = new GameObject(e, "PGL");
        var gate = gateObject.AddComponent(new PGL { advertManager = adverts });
        gate.Enabled = false;
        var social = new GameObject(e, "SocialManager");
        // Signed in to the games platform from the start, so every shop visit counts toward the achievements.
        social.AddComponent(new SocialManager { status = 0 });
        var badge = rig.gameObjects[WorldSlots.SupporterBadge];
        badge?.AddComponent(new Extras { status = 2, gui = badge.GetComponent<HudImage>() });

        var brain = new Brain
        {
            playerScript = player,
            playerMesh = rig.playerMesh,
            maneMesh = rig.maneMesh,
            gameObjects = rig.gameObjects,
            lookArray = rig.lookArray.Cast<GameObject?>().ToArray(),
            mapsArray = rig.mapsArray.Cast<GameObject?>().ToArray(),
            spawnPoints = rig.spawnPoints.Cast<Transform?>().ToArray(),
            extrasAnime = anime,
            extras = extras,
            censor = censor,
            advertManager = adverts,
            pgl = gate,
            sm = social,
            skin = Qel.World.Content.Skins.GameSkins.World(Screen.Height),
            textMeshSupporter = badge?.GetComponentInChildren<TextMesh>(true),
        }.TakeMapPieces(rig);
        if (c != null)
        {
            brain.skins = c.skins.Cast<Material?>().ToArray();
            brain.manes = c.manes.Cast<Material?>().ToArray();
            brain.shoesM = c.shoesM.Cast<Material?>().ToArray();
            brain.paints = c.paints.Cast<Material?>().ToArray();
            brain.blockColours = c.blockColours.Cast<Material?>().ToArray();
            brain.themeArrayGUI = c.themeArrayGUI;
            brain.defaultGUI = c.defaultGUI.Cast<Texture2D?>().ToArray();
            brain.whiteGUI = c.whiteGUI.Cast<Texture2D?>().ToArray();
            brain.blackGUI = c.blackGUI.Cast<Texture2D?>().ToArray();
            brain.ghostSkinTemp = c.ghostSkinTemp;
        }
        gate.brain = brain;
        return brainObject.AddComponent(brain);
    }
}
