using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;
using Qel.World.Content.World;

namespace Qel.World;

/// <summary>What the offline and the online world wire the same way onto a built map: the helpers and
/// catalogues of the world controller, the map pieces it works with, the touch controls on the HUD
/// pictures, and the camera that keeps clear of walls and frames the horse in the shops.</summary>
public static class WorldWiring
{
    /// <summary>The helpers on and beside the world controller's object: the extra effects, the word
    /// filter, the animated materials and the advert manager.</summary>
    public sealed record Helpers(Extras extras, Censor censor, Extras anime, AdvertManager adverts);

    public static Helpers MakeHelpers(WorldRig rig)
    {
        var e = rig.Engine;
        var brainObject = rig.GameObject;
        var extras = brainObject.AddComponent(new Extras { status = 1 });
        var censor = brainObject.AddComponent(new Censor());
        var anime = new GameObject(e, "AnimeMaterials").AddComponent(new Extras { status = 1, animeMaterials = rig.animeMaterials.Cast<Material?>().ToArray() });
        var adverts = new GameObject(e, "AdvertManager").AddComponent(new AdvertManager { brain = brainObject });
        return new Helpers(extras, censor, anime, adverts);
    }

    /// <summary>The achievements object, signed in to the games platform from the start so that every
    /// shop visit counts toward the achievements.</summary>
    public static GameObject Achievements(Engine e)
    {
        var social = new GameObject(e, "SocialManager");
        social.AddComponent(new SocialManager { status = 0 });
        return social;
    }

    /// <summary>Gives a world controller its helpers, the world's catalogues, its skin and the map: its
    /// pieces, billboards, chunks and spawn points.</summary>
    public static T Equip<T>(this T controller, WorldRig rig, Helpers helpers, GameObject achievements) where T : WorldController
    {
        controller.lookArray = rig.lookArray.Cast<GameObject?>().ToArray();
        controller.mapsArray = rig.mapsArray.Cast<GameObject?>().ToArray();
        controller.spawnPoints = rig.spawnPoints.Cast<Transform?>().ToArray();
        controller.advertManager = helpers.adverts;
        controller.skin = Content.Skins.GameSkins.World(Screen.Height);
        controller.extrasAnime = helpers.anime;
        controller.extras = helpers.extras;
        controller.censor = helpers.censor;
        controller.sm = achievements;
        if ((rig.GetComponent<WorldCatalogues>() ?? rig.catalogues) is { } c)
        {
            controller.skins = c.skins.Cast<Material?>().ToArray();
            controller.manes = c.manes.Cast<Material?>().ToArray();
            controller.shoesM = c.shoesM.Cast<Material?>().ToArray();
            controller.paints = c.paints.Cast<Material?>().ToArray();
            controller.blockColours = c.blockColours.Cast<Material?>().ToArray();
            controller.themeArrayGUI = c.themeArrayGUI;
            controller.defaultGUI = c.defaultGUI.Cast<Texture2D?>().ToArray();
            controller.whiteGUI = c.whiteGUI.Cast<Texture2D?>().ToArray();
            controller.blackGUI = c.blackGUI.Cast<Texture2D?>().ToArray();
            controller.ghostSkinTemp = c.ghostSkinTemp;
        }
        return controller.TakeMapPieces(rig);
    }

    /// <summary>A stick (with a dead zone, normalised) or a pad on a HUD picture.</summary>
    public static Joystick? Control(HudImage? image, bool pad) =>
        image?.GameObject.AddComponent(new Joystick { touchPad = pad, deadZone = pad ? Vector2.Zero : new Vector2(0.1f, 0.1f), normalize = !pad });

    /// <summary>The HUD pictures on the screen with the controls on them: the move stick, the camera
    /// stick, the jump and ragdoll pads, and the multiplier badges after them.</summary>
    public static (Joystick? move, Joystick? camera, Joystick? jump, Joystick? ragdoll) TouchControls(HudImage?[] hud)
    {
        foreach (var image in hud)
            if (image != null) HudFit.OnScreen(image);
        var controls = (Control(hud[0], pad: false), Control(hud[1], pad: true), Control(hud[2], pad: true), Control(hud[3], pad: true));
        for (int i = 4; i < hud.Length; i++)
            hud[i]?.GameObject.AddComponent(new Extras { status = 2, gui = hud[i] });
        return controls;
    }

    /// <summary>The map's water moves, and the camera stops in front of walls and frames the horse in the
    /// shops. The horse it keeps in sight is given here offline; online it is the local horse, once there.</summary>
    public static void FinishScene(WorldRig rig, WorldController controller, Transform? horse)
    {
        if (rig.water != null) rig.GameObject.AddComponent(new animateMyLiquid { mat = rig.water });
        if (rig.camera == null) return;
        var clearance = rig.camera.GameObject.AddComponent(new CameraClearance
        {
            pivot = rig.gameObjects[WorldSlots.CameraPivot]?.Transform,
            player = horse,
            blockers = rig.sightBlockers,
        });
        rig.camera.GameObject.AddComponent(new ShopFraming { controller = controller, clearance = clearance });
    }

    /// <summary>The vOrivs, their volumes, the extra colliders and the shader kinds the mods switch between.</summary>
    public static T TakeMapPieces<T>(this T controller, WorldRig rig) where T : WorldController
    {
        controller.npcs = rig.npcs.Cast<GameObject?>().ToArray();
        controller.npcColliders = rig.npcColliders.Cast<GameObject?>().ToArray();
        controller.boxcolliders = rig.boxcolliders.Cast<BoxCollider?>().ToArray();
        controller.toonShader = rig.toonShader;
        controller.legacyDiffuse = rig.legacyDiffuse;
        controller.mobileDiffuse = rig.mobileDiffuse;
        controller.transparentDiffuse = rig.transparentDiffuse;
        return controller;
    }
}
