using Qel.Platform.Core;

namespace Qel.World;

/// <summary>What the online screens need of the account client on the persistent "KOVA" object. Without
/// that object there is no link and every step that needs it is skipped.</summary>
public sealed class AccountClientLink
{
    public const string objectName = AccountClient.objectName;

    /// <summary>The account status of a signed-in account.</summary>
    public const int signedIn = 1;

    public AccountClientLink(IAccountClient client) => this.client = client;

    public readonly IAccountClient client;

    /// <summary>The account client of this run, or null while there is none.</summary>
    public static AccountClientLink? Find(Engine engine) =>
        AccountClient.Find(engine) is { } client ? new AccountClientLink(client) : null;

    public bool alive => client.alive();

    /// <summary>True while the client has no request in flight.</summary>
    public bool waitedServer => client.waitedServer;

    /// <summary>The account's status number; 0 while not signed in.</summary>
    public int accountStatus => client.accountStatus;

    /// <summary>A platform user id of an earlier sign-in is saved, so a quiet sign-in can be tried.
    /// (The id itself is a secret the client never hands out.)</summary>
    public bool hasUserID => client.hasUserID;

    /// <summary>The page the account window shows; 0 while it is closed.</summary>
    public int menuKova => client.menuKova;

    /// <summary>Makes <paramref name="receiver"/> the object the client sends its results to by name.</summary>
    public void SetReceiver(GameObject receiver) => client.dataMessageObject = receiver;

    public void Open() => client.OpenKOVA();

    /// <summary>A sign-in request; with <paramref name="showMenu"/> false the window stays as it is.</summary>
    public void Login(bool showMenu) => client.run(client.WWWLogin(showMenu));

    /// <summary>Reports a sanction to the account service, as a routine of the client's own.</summary>
    public void UpdateAccountStatus(int status) => client.run(client.WWWUpdateAccountStatus(status));
}
