using System.Reflection;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>What the online screens need of the account client on the persistent "KOVA" object, reached
/// by the names the client gives its members. Without that object there is no link and every step that
/// needs it is skipped.</summary>
public sealed class AccountClientLink
{
    public const string objectName = "KOVA";
    public const string componentName = "KOVA";

    /// <summary>The account status of a signed-in account.</summary>
    public const int signedIn = 1;

    public AccountClientLink(Component client) => this.client = client;

    public readonly Component client;

    /// <summary>The account client of this run, or null while there is none.</summary>
    public static AccountClientLink? Find(Engine engine)
    {
        var holder = engine.Find(objectName);
        var client = holder?.Components.FirstOrDefault(c => c.GetType().Name == componentName);
        return client == null ? null : new AccountClientLink(client);
    }

    public bool alive => !client.IsDestroyed;

    /// <summary>True while the client has no request in flight.</summary>
    public bool waitedServer => Read(nameof(waitedServer), true);

    /// <summary>The account's status number; 0 while not signed in.</summary>
    public int accountStatus => Read(nameof(accountStatus), 0);

    /// <summary>A platform user id of an earlier sign-in is saved, so a quiet sign-in can be tried.
    /// (The id itself is a secret the client never hands out.)</summary>
    public bool hasUserID => Read(nameof(hasUserID), false);

    /// <summary>The page the account window shows; 0 while it is closed.</summary>
    public int menuKova => Read(nameof(menuKova), 0);

    /// <summary>Makes <paramref name="receiver"/> the object the client sends its results to by name.</summary>
    public void SetReceiver(GameObject receiver) => Write("dataMessageObject", receiver);

    public void Open() => client.SendMessage("OpenKOVA");

    /// <summary>A sign-in request; with <paramref name="showMenu"/> false the window stays as it is.</summary>
    public void Login(bool showMenu) => client.SendMessage("WWWLogin", showMenu);

    /// <summary>Reports a sanction to the account service, as a routine of the client's own.</summary>
    public void UpdateAccountStatus(int status) => client.SendMessage("WWWUpdateAccountStatus", status);

    const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;

    T Read<T>(string name, T fallback)
    {
        var type = client.GetType();
        if (type.GetField(name, Flags) is { } field && field.GetValue(client) is T f) return f;
        if (type.GetProperty(name, Flags) is { CanRead: true } prop && prop.GetValue(client) is T p) return p;
        return fallback;
    }

    void Write(string name, object value)
    {
        var type = client.GetType();
        if (type.GetField(name, Flags) is { } field && field.FieldType.IsInstanceOfType(value)) field.SetValue(client, value);
        else if (type.GetProperty(name, Flags) is { CanWrite: true } prop && prop.PropertyType.IsInstanceOfType(value))
            prop.SetValue(client, value);
    }
}
