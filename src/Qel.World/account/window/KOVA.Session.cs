/*
 * Gives the companion pages a narrow, live view of the account client: each member forwards to the
 * client's own state at the moment of the call, so nothing is stored here, and being explicit they
 * are reached only through an IKovaSession reference.
 */
using Qel.Platform.Gui;
using Qel.Platform.Rendering;
using Qel.World.account;
using Qel.World.account.companions;

namespace Qel.World;

// What the companion pages (rankings, screenshot, avatar) reach of the account client.
public partial class KOVA : IKovaSession
{
    string IKovaSession.serverURL => serverURL;
    string IKovaSession.friendCodeClient => friendCodeClient;
    List<string>? IKovaSession.loginArray => loginArray;

    bool IKovaSession.waitedServer
    {
        get => waitedServer;
        set => waitedServer = value;
    }

    bool IKovaSession.waitedButton => waitedButton;
    void IKovaSession.clickButton() => pressed();

    string IKovaSession.notifyMessage
    {
        get => notifyMessage;
        // A null becomes empty text, so notifyMessage itself stays non-null.
        set => notifyMessage = value ?? "";
    }

    int IKovaSession.menuKova
    {
        get => menuKova;
        set => menuKova = value;
    }

    float IKovaSession.heightScale => heightScale;
    float IKovaSession.widthScale => widthScale;
    GUISkin IKovaSession.skin => skin;
    Color IKovaSession.profileThemeColour => profileThemeColour;
    bool IKovaSession.isRankingsTab => isRankingsTab;
    /// <summary>
    /// Without a friends page this is 0, which matches no row of the friend list, as its rows count
    /// from 1.
    /// </summary>
    int IKovaSession.friendSelected => KOVAFriends?.friendSelected ?? 0;

    void IKovaSession.openRankedProfile(int row, string friendCode, string cachedProfile, bool offerNewScreenshot) =>
        KOVAFriends?.openRankedProfile(row, friendCode, cachedProfile, offerNewScreenshot);
}
