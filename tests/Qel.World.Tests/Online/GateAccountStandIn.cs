using System.Collections;
using Qel.Platform.Core;

namespace Qel.World.Tests.Online;

/// <summary>A stand-in account client with the members the entry gate reaches by name.</summary>
public sealed class KOVA : Component
{
    public bool waitedServer = true;
    public int accountStatus;
    public string userIDClient = "";
    public bool hasUserID => userIDClient.Length > 0;
    public int menuKova;
    public GameObject? dataMessageObject;
    public int opened;
    public readonly List<bool> silentLogins = new();
    public readonly List<int> reportedStatuses = new();

    public void OpenKOVA()
    {
        opened++;
        menuKova = 1;
    }

    public IEnumerator WWWLogin(bool showMenu)
    {
        silentLogins.Add(showMenu);
        waitedServer = false;
        yield return null;
        waitedServer = true;
    }

    public IEnumerator WWWUpdateAccountStatus(int status)
    {
        reportedStatuses.Add(status);
        yield return null;
    }

    /// <summary>A persistent "KOVA" object, as the game keeps one across scenes.</summary>
    public static KOVA Create(Engine e)
    {
        var go = new GameObject(e, "KOVA");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<KOVA>();
    }
}
