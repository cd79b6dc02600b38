using System.Reflection;
using Qel.Platform.Core;

namespace Qel.World;

// The account client on the persistent "KOVA" object: the menu registers itself for its data messages,
// reports the player's sanction, starts the automatic sign-in and opens its window. Without that object
// every step here is skipped.
public partial class Menu
{
    /// <summary>The account client's component, found by name at start; null while there is none.</summary>
    public Component? KOVA;

    MenuAccountLink? account;

    public void KOVASetup()
    {
        var holder = Engine.Find(MenuAccountLink.objectName);
        KOVA = holder?.Components.FirstOrDefault(c => c.GetType().Name == MenuAccountLink.componentName);
        account = KOVA == null ? null : new MenuAccountLink(KOVA);
        account?.SetReceiver(GameObject);
    }

    /// <summary>Reports a sanction to the account service (full ban, full mute, temporary ban, temporary
    /// mute, in that order); nothing to report without one.</summary>
    public void KOVASetAccountStatus2()
    {
        int status = Sanctions.accountStatus();
        if (status == 0 || account == null) return;
        account.UpdateAccountStatus(status);
    }
}

/// <summary>What the menu needs of the account client, reached by the names the client gives its members.</summary>
sealed class MenuAccountLink
{
    public const string objectName = "KOVA";
    public const string componentName = "KOVA";

    readonly Component _client;

    public MenuAccountLink(Component client) => _client = client;

    /// <summary>True while the client has no request in flight.</summary>
    public bool waitedServer => ReadBool(nameof(waitedServer), true);

    /// <summary>True while the client cannot reach the account service.</summary>
    public bool connectionProblem => ReadBool(nameof(connectionProblem), false);

    public void SetReceiver(GameObject receiver) => Write("dataMessageObject", receiver);

    public void Send(string operation) => _client.SendMessage(operation);

    public void StartLogin() => _client.SendMessage("KOVAStartLogin");

    public void Open() => _client.SendMessage("OpenKOVA");

    /// <summary>Runs the client's status report as a routine of its own, so it outlives the menu.</summary>
    public void UpdateAccountStatus(int status) => _client.SendMessage("WWWUpdateAccountStatus", status);

    bool ReadBool(string name, bool fallback)
    {
        var type = _client.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { FieldType: var f } field && f == typeof(bool)) return (bool)field.GetValue(_client)!;
        if (type.GetProperty(name, flags) is { PropertyType: var p } prop && p == typeof(bool) && prop.CanRead)
            return (bool)prop.GetValue(_client)!;
        return fallback;
    }

    /// <summary>A list of texts the client holds (an array or a list of strings), or null.</summary>
    public IReadOnlyList<string>? ReadTexts(string name)
    {
        var type = _client.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        object? value = type.GetField(name, flags)?.GetValue(_client) ?? type.GetProperty(name, flags)?.GetValue(_client);
        return value as IReadOnlyList<string>;
    }

    public void Write(string name, object value)
    {
        var type = _client.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { } field && field.FieldType.IsInstanceOfType(value)) field.SetValue(_client, value);
        else if (type.GetProperty(name, flags) is { CanWrite: true } prop && prop.PropertyType.IsInstanceOfType(value))
            prop.SetValue(_client, value);
    }
}
