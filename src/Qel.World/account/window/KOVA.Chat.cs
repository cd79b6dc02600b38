using System.Reflection;

namespace Qel.World;

// The chat of an online world asks the account client, every GUI pass, what its window is doing.
public partial class KOVA
{
    /// <summary>Fills the chat's question: the account status, and whether the window has a page or a
    /// profile open (the chat then keeps its own controls out of the way).</summary>
    public void chatWorld(object world)
    {
        if (world == null) return;
        answer(world, "accountStatus", accountStatus);
        answer(world, "accountWindowBusy", menuKova > pageClosed || KOVAFriends is { showingFriendsProfile: true });
    }

    static void answer(object world, string name, object value)
    {
        if (world.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field && field.FieldType.IsInstanceOfType(value))
            field.SetValue(world, value);
    }

    /// <summary>True while a platform id is kept for the automatic sign-in (the id itself stays hidden).</summary>
    public bool hasUserID => !userIDClient.isEmpty;
}
