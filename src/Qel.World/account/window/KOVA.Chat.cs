using Qel.Platform.Core;

namespace Qel.World;

// What the other scenes use of the account client, and the chat of an online world asking it, every GUI
// pass, what its window is doing.
public partial class KOVA : IAccountClient
{
    bool IAccountClient.waitedServer => waitedServer;
    bool IAccountClient.connectionProblem => connectionProblem;
    int IAccountClient.accountStatus => accountStatus;
    int IAccountClient.menuKova => menuKova;

    GameObject? IAccountClient.dataMessageObject
    {
        get => dataMessageObject;
        set => dataMessageObject = value;
    }

    string IAccountClient.dataClient
    {
        get => dataClient;
        set => dataClient = value;
    }

    string IAccountClient.notifyMessage
    {
        get => notifyMessage;
        set => notifyMessage = value;
    }

    string IAccountClient.highlightsClient
    {
        get => highlightsClient;
        set => highlightsClient = value;
    }

    IReadOnlyList<string> IAccountClient.downloadedData => downloadedDataArray;

    /// <summary>Fills the chat's question: the account status, and whether the window has a page or a
    /// profile open (the chat then keeps its own controls out of the way).</summary>
    public void chatWorld(ChatWorld world)
    {
        if (world == null) return;
        world.accountStatus = accountStatus;
        world.accountWindowBusy = menuKova > pageClosed || KOVAFriends is { showingFriendsProfile: true };
    }

    /// <summary>True while a platform id is kept for the automatic sign-in (the id itself stays hidden).</summary>
    public bool hasUserID => !userIDClient.isEmpty;
}
