/*
 * Forwards the game's static network calls to the NetworkModule of whichever engine is current.
 * Network.Module finds that module, and adds it on first use, each time a member is touched. The
 * MasterServer class goes through the same property to the module's master server client, so both
 * classes act on one module. Neither class keeps state of its own: a setting belongs to the engine
 * that was current when it was set, and changing Engine.Current redirects the next call.
 */
using System.Numerics;
using Qel.Platform.Core;

namespace Qel.Platform.Net;

/// <summary>The network of the current engine (<see cref="Engine.Current"/>), as the game calls it.</summary>
public static class Network
{
    /// <summary>The current engine's network module, added on first use.</summary>
    public static NetworkModule Module
    {
        get
        {
            // Engine.Current is read once, so the lookup and the adding concern the same engine.
            // Even reading a property such as IsServer can therefore add the module.
            var engine = Engine.Current;
            return engine.GetModule<NetworkModule>() ?? NetworkModule.AddTo(engine);
        }
    }

    public static bool IsServer => Module.IsServer;
    public static bool IsClient => Module.IsClient;
    public static NetworkPeerType PeerType => Module.PeerType;
    public static NetworkPlayer Player => Module.LocalPlayer;
    public static NetworkPlayer[] Connections => Module.Connections;
    public static double Time => Module.Time;
    public static int MaxConnections => Module.MaxConnections;

    public static float SendRate
    {
        get => Module.SendRate;
        set => Module.SendRate = value;
    }

    /// <summary>
    /// While this is false, messages are held up to WireLimits.MaxHeldMessages, and later arrivals
    /// are dropped. The dispatch loop tests it before each message, so a handler that clears it
    /// stops the very next one.
    /// </summary>
    public static bool IsMessageQueueRunning
    {
        get => Module.IsMessageQueueRunning;
        set => Module.IsMessageQueueRunning = value;
    }

    public static int LevelPrefix => Module.LevelPrefix;

    public static NetworkConnectionError InitializeServer(int connections, int port, bool useNat) =>
        Module.InitializeServer(connections, port, useNat);

    public static NetworkConnectionError Connect(HostData host) => Module.Connect(host);
    public static NetworkConnectionError Connect(string address, int port) => Module.Connect(address, port);
    public static void Disconnect(int timeoutMs = 200) => Module.Disconnect(timeoutMs);
    public static void CloseConnection(NetworkPlayer player, bool sendNotice) => Module.CloseConnection(player, sendNotice);
    public static int GetAveragePing(NetworkPlayer player) => Module.GetAveragePing(player);

    /// <summary>
    /// Changes this peer's value only and sends nothing. Peers have to set the same prefix
    /// themselves, or they drop each other's instantiate and destroy messages.
    /// </summary>
    public static void SetLevelPrefix(int prefix) => Module.SetLevelPrefix(prefix);
    /// <summary>
    /// Gates what this peer itself starts in the group, not what the host relays for others. With a
    /// group off, the host still buffers its own new instances for late joiners, but not its own
    /// calls.
    /// </summary>
    public static void SetSendingEnabled(int group, bool enabled) => Module.SetSendingEnabled(group, enabled);
    /// <summary>
    /// The RemoveRPCs overloads only edit the replay buffer: peers that already received a call are
    /// unaffected. Removing entries also gives their senders room again under
    /// WireLimits.MaxBufferedPerPlayer.
    /// </summary>
    public static void RemoveRPCs(int group) => Module.RemoveRPCs(group);
    public static void RemoveRPCs(NetworkPlayer player) => Module.RemoveRPCs(player);
    public static void RemoveRPCs(NetworkView view) => Module.RemoveRPCs(view);
    /// <summary>
    /// On a client this only logs a warning.
    /// </summary>
    public static void DestroyPlayerObjects(NetworkPlayer player) => Module.DestroyPlayerObjects(player);
    public static void Destroy(NetworkView view) => Module.Destroy(view);
    public static void Destroy(GameObject go) => Module.Destroy(go);

    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int group) =>
        Module.Instantiate(template, position, rotation, group);

    public static ConnectionTesterStatus TestConnection(bool forceTest = false) => Module.MasterServer.TestConnection(forceTest);
    public static ConnectionTesterStatus TestConnectionNat(bool forceTest = false) => Module.MasterServer.TestConnectionNat(forceTest);

    /// <summary>The port the connection test checks: the one a server started here will listen on.</summary>
    public static int ConnectionTestPort
    {
        get => Module.MasterServer.TestPort;
        set => Module.MasterServer.TestPort = value;
    }

    /// <summary>Asks the local network for hosts of a game type; see <see cref="PollLanHosts"/>.</summary>
    public static void SearchLan(string gameType) => Module.Lan.Search(gameType);

    /// <summary>Hosts found on the local network lately, each with <see cref="HostData.Lan"/> set.</summary>
    public static HostData[] PollLanHosts() => Module.Lan.PollHosts();

    public static string NatFacilitatorIp
    {
        get => Module.MasterServer.NatFacilitatorIpAddress;
        set => Module.MasterServer.NatFacilitatorIpAddress = value;
    }

    public static int NatFacilitatorPort
    {
        get => Module.MasterServer.NatFacilitatorPort;
        set => Module.MasterServer.NatFacilitatorPort = value;
    }
}

/// <summary>The master server as the game calls it, for the current engine.</summary>
public static class MasterServer
{
    /// <summary>
    /// Looked up on each use rather than cached, so it follows a change of engine.
    /// </summary>
    static MasterServerClient Client => Network.Module.MasterServer;

    public static string IpAddress
    {
        get => Client.IpAddress;
        set => Client.IpAddress = value;
    }

    public static int Port
    {
        get => Client.Port;
        set => Client.Port = value;
    }

    public static void RequestHostList(string gameType) => Client.RequestHostList(gameType);
    public static HostData[] PollHostList() => Client.PollHostList();
    public static void ClearHostList() => Client.ClearHostList();
    public static void RegisterHost(string gameType, string gameName, string comment) => Client.RegisterHost(gameType, gameName, comment);
    public static void UnregisterHost() => Client.UnregisterHost();
}
