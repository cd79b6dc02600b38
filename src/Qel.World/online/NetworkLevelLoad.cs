using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

/// <summary>The persistent level loader: takes host and clients into one map under a shared level
/// prefix. The lobby creates it from its template and asks it to start the host's map.</summary>
public partial class NetworkLevelLoad : Component
{
    /// <summary>The name of the template the lobby creates the loader from.</summary>
    public const string templateName = "NetworkLevelLoad";

    /// <summary>The name of the loader's object, by which the lobby and the world find it.</summary>
    public const string objectName = "NetworkLevelLoad(Clone)";

    /// <summary>The horses' group: its sending pauses while a map loads.</summary>
    public const int horseGroup = 0;

    public int lastLevelPrefix;
    public string[] detailsArray = Array.Empty<string>();

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        var view = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        view.Group = 1;
        if (view.ViewId == 0) view.ViewId = OnlineViews.levelLoader;
    }

    /// <summary>Host only: starts or restarts the map on every peer and registers the host.</summary>
    public void LevelLoad()
    {
        var net = Engine.GetModule<NetworkModule>();
        if (net == null || !net.IsServer) return;
        net.RemoveRPCs(0);
        net.RemoveRPCs(1);
        net.RemoveRPCs(2);
        GetComponent<NetworkView>()!.RPC(nameof(LoadLevel2), RPCMode.AllBuffered, lastLevelPrefix + 1, staticV.mapType);
        net.MasterServer.RegisterHost(staticV.gameName, staticV.name, staticV.connectionType + "|" + staticV.mapType);
    }

    /// <summary>Loads the map under the new prefix (every peer, late joiners through the buffer).
    /// Only the host may order it.</summary>
    [RemoteCall(HostOnly = true)]
    public IEnumerator LoadLevel2(int levelPrefix, string details)
    {
        var net = Engine.GetModule<NetworkModule>();
        detailsArray = (details ?? "").Split('|');
        string scene = detailsArray[0];
        // A map this game does not have would leave the player in an empty scene: stay put.
        if (net == null || !Engine.Scenes.IsRegistered(scene)) yield break;
        lastLevelPrefix = levelPrefix;
        net.SetSendingEnabled(horseGroup, false);
        net.IsMessageQueueRunning = false;
        net.SetLevelPrefix(levelPrefix);
        staticV.mapType = scene;
        Engine.Scenes.LoadScene(scene);
        yield return null;
        yield return null;
        net.IsMessageQueueRunning = true;
        net.SetSendingEnabled(horseGroup, true);
        Engine.Broadcast("OnNetworkLoadedLevel");
    }

    /// <summary>Host: a player left; its calls are forgotten and its horse goes from every peer.</summary>
    public void OnPlayerDisconnected(NetworkPlayer player)
    {
        var net = Engine.GetModule<NetworkModule>();
        if (net == null || !net.IsServer) return;
        net.RemoveRPCs(player);
        net.DestroyPlayerObjects(player);
    }

    /// <summary>The game is over for this peer: a sanctioned player goes to the menu, anyone else to the lobby.</summary>
    public void OnDisconnectedFromServer(NetworkDisconnection info)
    {
        string next = Sanctions.isSanctioned ? SceneNames.menu : SceneNames.lobby;
        // A lobby that lets go of a connection stays as it is.
        if (Engine.Scenes.ActiveSceneName != next) Engine.Scenes.LoadScene(next);
    }
}
