using Qel.Platform.Core;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Horse;

namespace Qel.World;

/// <summary>Hands a built horse to its controller, the offline one or the networked one: the animator, the
/// ragdoll bodies, every wearable and the name colours. The caller gives the parts table in its own
/// order and the touch controls the controller drives.</summary>
public static class HorseWiring
{
    public static T Controller<T>(T player, HorseRig h, GameObject?[] slots, HudImage?[] controls) where T : PlayerScript
    {
        player.gameObjects = slots;
        player.guiTextures = controls;
        player.animator = h.animator;
        player.boneRig = h.boneRig.Cast<Rigidbody?>().ToArray();
        player.extras = h.extras;
        player.masks = h.masks;
        player.extrasBack = h.extrasBack;
        player.trails = h.trails;
        player.wrapsFL = h.wrapsFL;
        player.wrapsFR = h.wrapsFR;
        player.wrapsBL = h.wrapsBL;
        player.wrapsBR = h.wrapsBR;
        player.nameC = h.nameC.Cast<Material?>().ToArray();
        return player;
    }
}
