using System.Collections;
using Qel.World.account;

namespace Qel.World;

// A developer's client records the moderator roles it gives or takes in a game at the account service,
// which checks that the signed-in account is a developer.
public partial class KOVA
{
    /// <summary>Sent by the chat after a promoted or demoted player showed its key; the answer (a credential
    /// for a promotion) goes back to the chat.</summary>
    public void recordStaffRole(StaffRoleChange change)
    {
        if (userIDClient.isEmpty || change.friendCode.Length == 0 || change.friendCode == "0") return;
        StartCoroutine(WWWStaffRole(change));
    }

    IEnumerator WWWStaffRole(StaffRoleChange change)
    {
        var www = send(AccountRequests.staffRole(identity, change.friendCode, change.role, change.holderKey));
        yield return www;
        if (!KOVAWeb.transferError(www) && www.Text.Length > 1) change.answered(www.Text.Trim());
    }
}
