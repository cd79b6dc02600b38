using System.Numerics;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.World;

namespace Qel.World;

/// <summary>What the offline and the online world wire the same way onto a built map: the touch
/// controls on the HUD pictures and the map pieces every world controller works with.</summary>
public static class WorldWiring
{
    /// <summary>A stick (with a dead zone, normalised) or a pad on a HUD picture.</summary>
    public static Joystick? Control(HudImage? image, bool pad) =>
        image?.GameObject.AddComponent(new Joystick { touchPad = pad, deadZone = pad ? Vector2.Zero : new Vector2(0.1f, 0.1f), normalize = !pad });

    /// <summary>The vOrivs, their volumes, the extra colliders and the shader kinds the mods switch between.</summary>
    public static T TakeMapPieces<T>(this T controller, WorldRig rig) where T : WorldController
    {
        controller.npcs = rig.npcs.Cast<Qel.Platform.Core.GameObject?>().ToArray();
        controller.npcColliders = rig.npcColliders.Cast<Qel.Platform.Core.GameObject?>().ToArray();
        controller.boxcolliders = rig.boxcolliders.Cast<BoxCollider?>().ToArray();
        controller.toonShader = rig.toonShader;
        controller.legacyDiffuse = rig.legacyDiffuse;
        controller.mobileDiffuse = rig.mobileDiffuse;
        controller.transparentDiffuse = rig.transparentDiffuse;
        return controller;
    }
}
