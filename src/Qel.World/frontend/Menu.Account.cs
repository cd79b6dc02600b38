using Qel.Platform.Core;

namespace Qel.World;

// The account client on the persistent "KOVA" object: the menu registers itself for its data messages,
// reports the player's sanction, starts the automatic sign-in and opens its window. Without that object
// every step here is skipped.
public partial class Menu
{
    /// <summary>The account client, found at start; null while there is none.</summary>
    public IAccountClient? KOVA;

    IAccountClient? account => KOVA is { } client && client.alive() ? client : null;

    public void KOVASetup()
    {
        KOVA = AccountClient.Find(Engine);
        if (KOVA != null) KOVA.dataMessageObject = GameObject;
    }

    /// <summary>Reports a sanction to the account service (full ban, full mute, temporary ban, temporary
    /// mute, in that order); nothing to report without one.</summary>
    public void KOVASetAccountStatus2()
    {
        int status = Sanctions.accountStatus();
        if (status == 0 || account == null) return;
        account.run(account.WWWUpdateAccountStatus(status));
    }
}
