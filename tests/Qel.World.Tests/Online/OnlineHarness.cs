using System.Diagnostics;
using System.Net;
using System.Reflection;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Storage;
using Qel.Services.Master;
using MasterServer = Qel.Services.Master.MasterServer;
using Qel.World.Content;

namespace Qel.World.Tests.Online;

/// <summary>Real game peers in this process on 127.0.0.1 with a master server, each its own engine with
/// the game's scenes. The game state is process-wide, so each peer keeps its own copy of it: the copy is
/// put in place before the peer's frame and taken back after, as if each ran in its own process.</summary>
public sealed class OnlineHarness : IDisposable
{
    public const float Dt = 1f / 50f;
    static readonly FieldInfo[] StateFields = typeof(staticV).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();

    readonly CancellationTokenSource _stop = new();
    readonly Task _masterLoop;
    readonly string _data = Directory.CreateTempSubdirectory("qel-online-").FullName;
    readonly Qel.Platform.Social.PlayGamesPlatform _previousPlatform = Qel.Platform.Social.PlayGamesPlatform.Current;
    public readonly List<OnlinePeer> Peers = new();

    public OnlineHarness()
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = new MemoryPreferencesStore();
        Qel.Platform.Social.PlayGamesPlatform.Current = new Qel.Platform.Social.PlayGamesPlatform(new GamePaths(_data, _data));
        Master = new MasterServer(new MasterServerOptions
        {
            MasterPort = 0, NatPort = 0, BindAddress = "127.0.0.1", HostTimeoutSeconds = 30, RequestsPerSecond = 1000, MaxHostsPerAddress = 64,
        });
        Master.Start();
        _masterLoop = Task.Run(() => Master.RunAsync(_stop.Token));
    }

    public MasterServer Master { get; }

    public OnlinePeer AddPeer(string horseName, Action? look = null, Qel.Platform.Rendering.IRenderBackend? window = null)
    {
        var e = new Engine(Peers.Count + 11) { RethrowComponentErrors = true };
        if (window != null)
        {
            e.Screen.Width = 1280;
            e.Screen.Height = 720;
            e.AddModule(window);
        }
        e.AddModule(new InputBindingsModule());
        e.AddModule(new PhysicsWorld());
        var gui = GuiSystem.Install(e);
        if (window?.TextMeasurer is { } measurer) gui.Measurer = measurer;
        var net = NetworkModule.AddTo(e);
        net.BindAddress = IPAddress.Loopback;
        net.MasterServer.IpAddress = "127.0.0.1";
        net.MasterServer.Port = Master.MasterPort;
        net.MasterServer.NatFacilitatorIpAddress = "127.0.0.1";
        net.MasterServer.NatFacilitatorPort = Master.NatPort;
        net.MasterServer.HeartbeatInterval = 0.1;
        GameScenes.RegisterAll(e);
        // The lobby's own screens point the master-server client at the game's servers; these tests
        // start and join games themselves, so the lobby here is a bare scene they come back to.
        e.Scenes.Register(SceneNames.lobby, _ => { });
        var peer = new OnlinePeer(horseName, e, net);
        Peers.Add(peer);
        peer.Run(() =>
        {
            staticV.name = horseName;
            look?.Invoke();
            e.Scenes.LoadNow(SceneNames.lobby);
        });
        return peer;
    }

    /// <summary>A host that has started <paramref name="map"/> the way the lobby does.</summary>
    public OnlinePeer Host(string horseName, string map, Action? look = null)
    {
        var host = AddPeer(horseName, look);
        host.Run(() =>
        {
            staticV.mapType = map;
            Assert.Equal(NetworkConnectionError.NoError, host.Net.InitializeServer(8, 0, false));
            host.LevelLoader().LevelLoad();
        });
        Assert.True(StepUntil(() => host.Horse is { isMine: true }), "the host has no horse");
        return host;
    }

    /// <summary>A player that joins <paramref name="host"/> from the lobby and plays on its map.</summary>
    public OnlinePeer Join(OnlinePeer host, string horseName, Action? look = null, Qel.Platform.Rendering.IRenderBackend? window = null)
    {
        var c = AddPeer(horseName, look, window);
        c.Run(() =>
        {
            c.LevelLoader();
            Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect("127.0.0.1", host.Net.LocalPort));
        });
        Assert.True(StepUntil(() => c.Horse is { isMine: true }), $"{horseName} has no horse");
        return c;
    }

    /// <summary>Steps every peer until the condition holds; false after <paramref name="maxSeconds"/> of wall time.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Step();
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>Steps every peer through this much game time.</summary>
    public void StepSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) Step();
    }

    public void Step()
    {
        foreach (var p in Peers.ToArray())
            if (!p.Stopped) p.Run(() => p.Engine.Step(Dt));
        Thread.Sleep(1);
    }

    internal static Dictionary<FieldInfo, object?> Snapshot() => StateFields.ToDictionary(f => f, f => f.GetValue(null));

    internal static void Restore(Dictionary<FieldInfo, object?> state)
    {
        foreach (var (f, v) in state) f.SetValue(null, v);
    }

    public void Dispose()
    {
        foreach (var p in Peers) p.Run(() => p.Net.Disconnect(0));
        _stop.Cancel();
        try { _masterLoop.Wait(2000); } catch (AggregateException) { }
        Master.Dispose();
        Qel.Platform.Social.PlayGamesPlatform.Current = _previousPlatform;
        staticVDefaults.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>One game peer: its engine, its network and its own copy of the game state.</summary>
public sealed class OnlinePeer
{
    Dictionary<FieldInfo, object?> _state;

    public OnlinePeer(string name, Engine engine, NetworkModule net)
    {
        Name = name;
        Engine = engine;
        Net = net;
        staticVDefaults.Reset();
        _state = OnlineHarness.Snapshot();
    }

    public string Name { get; }
    public Engine Engine { get; }
    public NetworkModule Net { get; }

    /// <summary>A peer whose game has been closed is no longer stepped.</summary>
    public bool Stopped { get; set; }

    /// <summary>Runs code as this peer: its game state in place, its engine current.</summary>
    public void Run(Action action)
    {
        OnlineHarness.Restore(_state);
        Engine.MakeCurrent();
        try
        {
            action();
        }
        finally
        {
            _state = OnlineHarness.Snapshot();
        }
    }

    public T Get<T>(Func<T> read)
    {
        T value = default!;
        Run(() => value = read());
        return value;
    }

    public NetworkLevelLoad LevelLoader()
    {
        var go = Engine.Find(NetworkLevelLoad.objectName) ?? Engine.Templates.Instantiate(NetworkLevelLoad.templateName, default, System.Numerics.Quaternion.Identity);
        return go.GetComponent<NetworkLevelLoad>()!;
    }

    public BrainOnline? Brain => Engine.Find(BrainOnline.objectName)?.GetComponent<BrainOnline>();

    /// <summary>This peer's own horse, once it has spawned.</summary>
    public PlayerScriptOnline? Horse => Brain?.playerScript is { IsDestroyed: false } h ? h : null;

    /// <summary>Every horse in this peer's scene.</summary>
    public PlayerScriptOnline[] Horses => Engine.FindObjectsOfType<PlayerScriptOnline>().Where(h => !h.IsDestroyed).ToArray();

    /// <summary>This peer's copy of another player's horse.</summary>
    public PlayerScriptOnline? CopyOf(OnlinePeer owner) =>
        Horses.FirstOrDefault(h => h.networkView != null && h.networkView.Owner == owner.Net.LocalPlayer && !h.isMine && h.networkView.Owner != Net.LocalPlayer);

    public string Scene => Engine.Scenes.ActiveSceneName;

    public override string ToString() => Name;
}
