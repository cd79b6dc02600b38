using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Net;
using MasterServer = Qel.Platform.Net.MasterServer;

namespace Qel.World;

// When a join fails the bubble says why; when the master server is silent the lobby moves to the backup.
public partial class JoinHost
{
    public const string backupHeader = "Switched to backup server";

    /// <summary>The platform could not connect to the host clicked.</summary>
    void OnFailedToConnect(NetworkConnectionError error)
    {
        if (failureHeader(error) is { } text) header = text;
    }

    /// <summary>The bubble's text for a failed join, or null to leave it as it is.</summary>
    public static string? failureHeader(NetworkConnectionError error) => error switch
    {
        NetworkConnectionError.ConnectionFailed => "Connection\nfailed",
        NetworkConnectionError.TooManyConnectedPlayers => fullHeader,
        NetworkConnectionError.AlreadyConnectedToServer or NetworkConnectionError.AlreadyConnectedToAnotherServer => "Disconnect and try again",
        NetworkConnectionError.InternalDirectConnectFailed => "Same Network error",
        NetworkConnectionError.NatTargetNotConnected or NetworkConnectionError.NatTargetConnectionLost
            or NetworkConnectionError.NatPunchthroughFailed or NetworkConnectionError.ConnectionBanned => "Cannot\nconnect",
        _ => null,
    };

    void OnFailedToConnectToMasterServer(NetworkConnectionError error)
    {
        Log.Info("Cannot MS connect: " + error);
        masterSilent = true;
        // A server already started here is not torn down: the level loader has taken over.
        if (state == stateLoading || _switching) return;
        header = backupHeader;
        StartCoroutine(buConnect());
    }

    /// <summary>Moves to the backup master server and lists its hosts.</summary>
    public IEnumerator buConnect()
    {
        _switching = true;
        StopRefresh();
        Network.Disconnect();
        MasterServer.UnregisterHost();
        MasterServer.ClearHostList();
        yield return new WaitForSeconds(0.5f);
        string backup = staticV.serverBIP.Length > 0 ? staticV.serverBIP : builtInBackupMasterServer;
        PointAt(backup, masterPort, natPort);
        // The master server is reached without a game connection (and refuses one), so none is opened to it.
        yield return new WaitForSeconds(0.5f);
        StartRefresh(now: true);
        yield return new WaitForSeconds(0.5f);
        filterStatus = filterOn;
        _switching = false;
    }
}
