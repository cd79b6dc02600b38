/*
 * Plays the account client for the gate tests without contacting a service: calls are recorded in
 * public fields, and a test sets accountStatus or menuKova itself to move the gate on. The
 * coroutine bodies run only when the caller steps them, and WWWLogin keeps waitedServer false
 * across its single yield.
 */
using System.Collections;
using Qel.Platform.Core;

namespace Qel.World.Tests.Online;

/// <summary>A stand-in account client with what the entry gate uses of it.</summary>
public sealed class KOVA : Component, IAccountClient
{
    public bool waitedServer = true;
    public int accountStatus;
    public string userIDClient = "";
    public bool hasUserID => userIDClient.Length > 0;
    public int menuKova;
    public GameObject? dataMessageObject { get; set; }
    public bool connectionProblem => false;
    public string dataClient { get; set; } = "";
    public string notifyMessage { get; set; } = "";
    public string highlightsClient { get; set; } = "";
    public IReadOnlyList<string> downloadedData => [];
    /// <summary>
    /// A field cannot implement an interface property, so these pass the public fields on while
    /// tests can still write them.
    /// </summary>
    bool IAccountClient.waitedServer => waitedServer;
    int IAccountClient.accountStatus => accountStatus;
    int IAccountClient.menuKova => menuKova;
    public void KOVAStartLogin() { }
    public IEnumerator WWWUpdateData() { yield break; }
    public IEnumerator WWWUpdateClientName() { yield break; }
    public int opened;
    public readonly List<bool> silentLogins = new();
    public readonly List<int> reportedStatuses = new();

    public void OpenKOVA()
    {
        opened++;
        // Stays 1 until a test sets it back to 0, as nothing here closes the window.
        menuKova = 1;
    }

    public IEnumerator WWWLogin(bool showMenu)
    {
        // Records the showMenu argument, so a sign-in without the window is stored as false.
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
