using System.Collections;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>What the menu, the entry gate and the world controllers use of the account client on the
/// persistent "KOVA" object. The account window <c>KOVA</c> implements it.</summary>
public interface IAccountClient
{
    /// <summary>True while no request is in flight.</summary>
    bool waitedServer { get; }

    /// <summary>The last sign-in failed (the menu marks its account button).</summary>
    bool connectionProblem { get; }

    /// <summary>The account's status number; 0 while not signed in.</summary>
    int accountStatus { get; }

    /// <summary>A platform id of an earlier sign-in is kept, so a quiet sign-in can be tried (the id stays hidden).</summary>
    bool hasUserID { get; }

    /// <summary>The page the window shows; 0 while it is closed.</summary>
    int menuKova { get; }

    /// <summary>The scene controller the client sends its results to by name.</summary>
    GameObject? dataMessageObject { get; set; }

    /// <summary>The cloud payload to upload, the window's notification and the profile's highlights line.</summary>
    string dataClient { get; set; }
    string notifyMessage { get; set; }
    string highlightsClient { get; set; }

    /// <summary>The last downloaded cloud save, split at "|".</summary>
    IReadOnlyList<string> downloadedData { get; }

    void OpenKOVA();
    void KOVAStartLogin();
    IEnumerator WWWLogin(bool showMenu);
    IEnumerator WWWUpdateAccountStatus(int status);
    IEnumerator WWWUpdateData();
    IEnumerator WWWUpdateClientName();
}

/// <summary>Finding the account client and running its requests as its own routines (they outlive the scene).</summary>
public static class AccountClient
{
    public const string objectName = "KOVA";

    /// <summary>The account client of this run, or null while there is none.</summary>
    public static IAccountClient? Find(Engine engine) =>
        engine.Find(objectName)?.Components.OfType<IAccountClient>().FirstOrDefault(c => c is Component { IsDestroyed: false });

    public static bool alive(this IAccountClient client) => client is Component { IsDestroyed: false };

    /// <summary>Starts a request of the client on the client's own object.</summary>
    public static void run(this IAccountClient client, IEnumerator request)
    {
        if (client is Component { IsDestroyed: false } c) c.StartCoroutine(request);
    }
}
