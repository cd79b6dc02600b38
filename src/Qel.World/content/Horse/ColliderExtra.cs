using System.Reflection;
using Qel.Platform.Core;
using Qel.Platform.Physics;

namespace Qel.World.Content.Horse;

/// <summary>One per ragdoll bone: while the horse is loose (its controller's <c>ragdolling</c> is 1 or 2),
/// a bump of this bone against anything that is not part of a horse rig tells the controller, which
/// plays a thud (<c>Collided</c>).</summary>
public sealed class ColliderExtra : Component, ICollisionHandler
{
    /// <summary>The horse controller (the offline or the online one); set when the horse is set up.</summary>
    public Component? playerScript;

    static readonly HashSet<string> RigParts = new(HorseShape.RigNames);
    static readonly Dictionary<Type, FieldInfo?> RagdollingField = new();

    /// <summary>Whether touching an object of this name counts as a bump.</summary>
    public static bool CountsAsBump(string otherName) => !RigParts.Contains(otherName);

    public void OnCollisionEnter(Collision collision)
    {
        if (playerScript == null || !CountsAsBump(collision.GameObject.Name)) return;
        int state = Ragdolling(playerScript);
        if (state is 1 or 2) playerScript.SendMessage("Collided");
    }

    static int Ragdolling(Component controller)
    {
        var type = controller.GetType();
        if (!RagdollingField.TryGetValue(type, out var field))
            RagdollingField[type] = field = type.GetField("ragdolling", BindingFlags.Public | BindingFlags.Instance);
        return field?.GetValue(controller) is int v ? v : 0;
    }
}
