using System.Diagnostics;
using System.Net;
using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Net;
using Qel.Platform.Storage;
using Qel.Services.Master;
using Master = Qel.Services.Master.MasterServer;

namespace Qel.World.Tests.Online;

/// <summary>A real master server and any number of game peers in this process on 127.0.0.1, every port
/// picked free. Peers are either bare hosts (a server registered with a comment, as another player's game
/// would be) or lobbies (the "List" scene of the game, its master-server ports pointed here).
/// The game state is shared by every peer in the process, as the tests using it know.</summary>
public sealed class LobbyHarness : IDisposable
{
    public const float Dt = 1f / 50f;
    readonly CancellationTokenSource _stop = new();
    readonly Task _masterLoop;
    readonly List<Engine> _engines = new();

    public readonly MemoryPreferencesStore Store = new();
    public Master Master { get; }

    public LobbyHarness()
    {
        staticVDefaults.Reset();
        AdvertManager.adStatus = 0;
        PlayerPrefs.Store = Store;
        // The player came through the gate: terms accepted, version good, approvals given by the menu.
        staticV.readTerms = true;
        staticV.chocolate = staticV.pizza;
        staticV.plAds = staticV.plLinks = staticV.plOnline = staticV.plChat = 1;
        staticV.supporter = 1;
        Master = new Master(new MasterServerOptions
        {
            MasterPort = 0, NatPort = 0, BindAddress = "127.0.0.1", RequestsPerSecond = 1000, MaxHostsPerAddress = 64,
        });
        Master.Start();
        _masterLoop = Task.Run(() => Master.RunAsync(_stop.Token));
    }

    /// <summary>An engine with a network bound to the loopback address and pointed at this master server.</summary>
    public Engine AddEngine()
    {
        var engine = new Engine(7 + _engines.Count) { RethrowComponentErrors = true };
        var net = NetworkModule.AddTo(engine);
        net.BindAddress = IPAddress.Loopback;
        net.MasterServer.IpAddress = "127.0.0.1";
        net.MasterServer.Port = Master.MasterPort;
        net.MasterServer.NatFacilitatorIpAddress = "127.0.0.1";
        net.MasterServer.NatFacilitatorPort = Master.NatPort;
        net.MasterServer.HeartbeatInterval = 0.2;
        net.MasterServer.AnswerTimeout = 1;
        _engines.Add(engine);
        return engine;
    }

    /// <summary>Another player's game, hosting and listed under <paramref name="name"/> with <paramref name="comment"/>.</summary>
    public NetworkModule Host(string name, string comment, int connections = 8)
    {
        var engine = AddEngine();
        var net = engine.GetModule<NetworkModule>()!;
        Assert.Equal(NetworkConnectionError.NoError, net.InitializeServer(connections, 0, false));
        net.MasterServer.RegisterHost(staticV.gameName, name, comment);
        return net;
    }

    /// <summary>A game showing the lobby, its master-server ports (and the built-in ones) pointed here.</summary>
    public LobbyPeer Lobby(Action<JoinHost>? wire = null, int width = 960, int height = 640)
    {
        var engine = AddEngine();
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        DesktopInput.Install(engine, pollDevices: false);
        var gui = GuiSystem.Install(engine);
        FrontEndScenes.Register(engine);
        engine.Scenes.Register(SceneNames.lobby, e => LobbyScenes.BuildLobby(e, j =>
        {
            j.masterPort = j.builtInMasterPort = Master.MasterPort;
            j.natPort = j.builtInNatPort = Master.NatPort;
            j.serverPort = FreeUdpPort();
            wire?.Invoke(j);
        }));
        engine.MakeCurrent();
        engine.Scenes.LoadNow(SceneNames.lobby);
        return new LobbyPeer(this, engine, gui);
    }

    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Step()
    {
        foreach (var e in _engines) e.Step(Dt);
    }

    /// <summary>Steps every peer until the condition holds, sleeping a little so packets arrive.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 8)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps a stretch of game time (no sleeping).</summary>
    public void StepSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) Step();
    }

    public void Dispose()
    {
        foreach (var e in _engines) e.GetModule<NetworkModule>()?.Disconnect(0);
        _stop.Cancel();
        try { _masterLoop.Wait(2000); } catch (AggregateException) { }
        Master.Dispose();
    }
}

/// <summary>One game in the lobby scene.</summary>
public sealed class LobbyPeer
{
    public LobbyPeer(LobbyHarness harness, Engine engine, GuiSystem gui)
    {
        Harness = harness;
        Engine = engine;
        Gui = gui;
    }

    public LobbyHarness Harness { get; }
    public Engine Engine { get; }
    public GuiSystem Gui { get; }
    public NetworkModule Net => Engine.GetModule<NetworkModule>()!;
    public JoinHost Lobby => Engine.FindObjectOfType<JoinHost>() ?? throw new InvalidOperationException("no lobby in " + Scene);
    public string Scene => Engine.Scenes.ActiveSceneName;
    public float H => Engine.Screen.Height / 320f;
    public float W => Engine.Screen.Width / 480f;

    /// <summary>Through the start sequence, with a host list asked for and the lobby ready.</summary>
    public void AwaitReady() => Assert.True(Harness.StepUntil(() => Lobby.ready), "the lobby never got ready");

    /// <summary>A gamepad button for one frame, then a little more than the debounce.</summary>
    public void Press(string button)
    {
        Engine.Input.PulseButton(button);
        Harness.Step();
        for (int i = 0; i < 8; i++) Harness.Step();
    }

    /// <summary>A left click at a point given from the top-left.</summary>
    public void Click(float x, float y)
    {
        Engine.Input.MousePosition = new Vector2(x, Engine.Screen.Height - y);
        Engine.Input.SetMouseButton(0, true);
        Harness.Step();
        Engine.Input.SetMouseButton(0, false);
        Harness.Step();
    }

    /// <summary>Clicks the host row at position <paramref name="index"/> of the list.</summary>
    public void ClickRow(int index) => Click(100 * W, (40 * index + 25) * H);

    public IEnumerable<string> Texts => Gui.DrawList.Commands.OfType<GuiTextCommand>().Select(t => t.Text);
}
