using System.Diagnostics;
using System.Net;
using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Services.Master;
using MasterServer = Qel.Services.Master.MasterServer;

namespace Qel.Platform.Tests.Net;

/// <summary>A master server and any number of peers in this process on 127.0.0.1, every port picked
/// free by the system. <see cref="StepUntil"/> steps all engines in turn until a condition holds.</summary>
public sealed class NetHarness : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly Task _masterLoop;
    readonly List<Peer> _peers = new();
    readonly HashSet<Peer> _frozen = new();

    public NetHarness(double hostTimeoutSeconds = 30, double masterRequestsPerSecond = 1000)
    {
        Master = new MasterServer(new MasterServerOptions
        {
            MasterPort = 0, NatPort = 0, BindAddress = "127.0.0.1", HostTimeoutSeconds = hostTimeoutSeconds, RequestsPerSecond = masterRequestsPerSecond,
            MaxHostsPerAddress = 64,
        });
        Master.Start();
        _masterLoop = Task.Run(() => Master.RunAsync(_stop.Token));
    }

    public MasterServer Master { get; }

    public Peer AddPeer(string name)
    {
        var engine = new Engine(1) { RethrowComponentErrors = true };
        var net = NetworkModule.AddTo(engine);
        net.BindAddress = IPAddress.Loopback;
        net.MasterServer.IpAddress = "127.0.0.1";
        net.MasterServer.Port = Master.MasterPort;
        net.MasterServer.NatFacilitatorIpAddress = "127.0.0.1";
        net.MasterServer.NatFacilitatorPort = Master.NatPort;
        net.MasterServer.HeartbeatInterval = 0.1;
        var peer = new Peer(name, engine, net);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Stops stepping a peer, as if its game had hung.</summary>
    public void Freeze(Peer peer) => _frozen.Add(peer);

    /// <summary>Steps every peer at 60 frames per second of game time until <paramref name="condition"/> holds;
    /// false after <paramref name="maxFrames"/> rounds or <paramref name="maxSeconds"/> of wall time.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000, double maxSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed.TotalSeconds < maxSeconds; i++)
        {
            Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps for a while regardless (to show that something does not happen).</summary>
    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public void Step()
    {
        foreach (var p in _peers)
            if (!_frozen.Contains(p)) p.Engine.Step(1f / 60f);
    }

    /// <summary>Starts a host on a free port.</summary>
    public Peer Host(string name = "host", int connections = 8, bool useNat = false)
    {
        var host = AddPeer(name);
        Assert.Equal(NetworkConnectionError.NoError, host.Net.InitializeServer(connections, 0, useNat));
        return host;
    }

    /// <summary>A client connected to <paramref name="host"/> and numbered by it.</summary>
    public Peer Join(Peer host, string name)
    {
        var c = AddPeer(name);
        Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect("127.0.0.1", host.Net.LocalPort));
        Assert.True(StepUntil(() => c.Net.IsClient && host.Net.Connections.Any(p => p.Id == c.Net.LocalPlayer.Id)), $"{name} did not join");
        return c;
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Net.Disconnect(0);
        _stop.Cancel();
        try
        {
            _masterLoop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
        Master.Dispose();
    }
}

public sealed class Peer
{
    public Peer(string name, Engine engine, NetworkModule net)
    {
        Name = name;
        Engine = engine;
        Net = net;
        var go = new GameObject(engine, "events");
        GameObject.DontDestroyOnLoad(go);
        Events = go.AddComponent<NetEvents>();
    }

    public string Name { get; }
    public Engine Engine { get; }
    public NetworkModule Net { get; }
    public NetEvents Events { get; }

    /// <summary>A scene object with a fixed network id and a <see cref="CallLog"/>.</summary>
    public CallLog SceneView(int viewId, string name = "world", bool keepAcrossScenes = false)
    {
        var go = new GameObject(Engine, name);
        if (keepAcrossScenes) GameObject.DontDestroyOnLoad(go);
        var view = go.AddComponent<NetworkView>();
        view.ViewId = viewId;
        return go.AddComponent<CallLog>();
    }

    public override string ToString() => Name;
}

/// <summary>Records the network events the scene hears.</summary>
public sealed class NetEvents : Component
{
    public List<string> Heard { get; } = new();
    public List<NetworkConnectionError> Failures { get; } = new();
    public List<NetworkDisconnection> Disconnections { get; } = new();
    public List<NetworkPlayer> Joined { get; } = new();
    public List<NetworkPlayer> Left { get; } = new();
    public List<MasterServerEvent> MasterEvents { get; } = new();

    /// <summary>When set, the host cleans up after a dropped player as the game does.</summary>
    public bool CleanUpDroppedPlayers { get; set; }

    void OnServerInitialized() => Heard.Add("OnServerInitialized");
    void OnConnectedToServer() => Heard.Add("OnConnectedToServer");
    void OnPlayerConnected(NetworkPlayer p) => Joined.Add(p);
    void OnFailedToConnect(NetworkConnectionError e) => Failures.Add(e);
    void OnDisconnectedFromServer(NetworkDisconnection d) => Disconnections.Add(d);
    void OnMasterServerEvent(MasterServerEvent e) => MasterEvents.Add(e);
    void OnFailedToConnectToMasterServer(NetworkConnectionError e) => Heard.Add("OnFailedToConnectToMasterServer " + e);

    void OnPlayerDisconnected(NetworkPlayer p)
    {
        Left.Add(p);
        if (!CleanUpDroppedPlayers) return;
        var net = Engine.GetModule<NetworkModule>()!;
        net.RemoveRPCs(p);
        net.DestroyPlayerObjects(p);
    }
}

/// <summary>Remote-callable methods that record what reached them.</summary>
public sealed class CallLog : Component
{
    public List<string> Calls { get; } = new();
    public List<NetworkMessageInfo> Infos { get; } = new();
    public int UnmarkedRuns { get; private set; }

    public NetworkView View => GetComponent<NetworkView>()!;

    [RemoteCall]
    void Note(string text, NetworkMessageInfo info)
    {
        Calls.Add(text);
        Infos.Add(info);
    }

    [RemoteCall(HostOnly = true)]
    void Rule(string text) => Calls.Add("rule " + text);

    [RemoteCall]
    void Add(int a, float b, string c) => Calls.Add($"{a}/{b.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{c}");

    public void Unmarked(string text)
    {
        UnmarkedRuns++;
        Calls.Add("unmarked " + text);
    }
}

/// <summary>A networked object that streams its position and records the samples it receives.</summary>
public sealed class StreamedBody : Component, INetworkStreamSerializer
{
    public List<(double time, System.Numerics.Vector3 pos)> Received { get; } = new();

    public void OnSerializeNetworkView(BitStream stream, NetworkMessageInfo info)
    {
        var pos = Transform.LocalPosition;
        var rot = Transform.LocalRotation;
        stream.Serialize(ref pos);
        stream.Serialize(ref rot);
        if (stream.IsReading) Received.Add((info.Timestamp, pos));
    }
}

public static class TestTemplates
{
    /// <summary>A player's own object: any peer may create it.</summary>
    public const string Body = "Body";

    /// <summary>A host's object that wakes up claiming the fixed view id 1, as the level loader does.</summary>
    public const string Loader = "Loader";

    public static void Register(Engine engine)
    {
        engine.Templates.Register(Body, e =>
        {
            var go = new GameObject(e, "body");
            go.AddComponent<NetworkView>();
            go.AddComponent<StreamedBody>();
            go.AddComponent<CallLog>();
            return go;
        }, playerOwned: true);
        engine.Templates.Register(Loader, e =>
        {
            var go = new GameObject(e, "loader");
            go.AddComponent<NetworkView>().ViewId = 1;
            go.AddComponent<CallLog>();
            return go;
        });
    }
}
