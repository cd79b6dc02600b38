using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.World;

/// <summary>On each bone: a bump against the world while the horse is loose plays a thud.</summary>
public sealed class ColliderExtra : Component, ICollisionHandler
{
    // The horse's own rig parts never count as a bump.
    public static readonly HashSet<string> RigNames = new(StringComparer.Ordinal)
    {
        "leghindlower_R", "leghindlower_L", "leghindupper_R", "leghindupper_L", "spinemid", "neckend",
        "legforelower_R", "legforelower_L", "legforeupper_R", "legforeupper_L", "PlayerHolder", "neckbase",
        "spinebeginning",
    };

    public PlayerScript? playerScript;

    public void OnCollisionEnter(Collision collision)
    {
        if (playerScript == null || playerScript.ragdolling is not (1 or 2)) return;
        if (RigNames.Contains(collision.GameObject.Name)) return;
        playerScript.Collided();
    }
}
