using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World.Bots;

/// <summary>Plays one horse the way a person does: it presses the game's buttons and holds its sticks
/// (walks, gallops, jumps, falls, poses, chats), walks into shops and changes its look there, and now and
/// then leaves the game and comes back. What it does next is drawn from its own seeded random numbers.</summary>
public sealed partial class BotPlayer
{
    /// <summary>Shops whose items a bot tries on; the name and herd shops need typing and are left out.</summary>
    public static readonly string[] LookShops = { "chestnut", "sandy", "willow", "charlie", "maddy", "oreo", "toffee", "mac", "peanut", "mia" };

    const double JoinPatienceSeconds = 20;
    const double AwaySeconds = 3;

    readonly BotPeer _peer;
    readonly BotOptions _options;
    readonly Random _random;
    readonly List<(double at, Action step)> _steps = new();
    double _time;
    double _nextActionAt;
    double _joinStartedAt = double.NegativeInfinity;
    double _awayUntil;
    bool _hostStarted;
    bool _leaving;
    int _chatCount;

    internal BotPlayer(BotPeer peer, BotOptions options, Random random)
    {
        _peer = peer;
        _options = options;
        _random = random;
    }

    /// <summary>What the bot is doing: joining, playing or away between two games.</summary>
    public string Phase { get; private set; } = "joining";

    /// <summary>Chat lines this bot sent, as it typed them.</summary>
    public List<string> SentChat { get; } = new();

    /// <summary>Times this bot closed a shop with a new look.</summary>
    public int LookChanges { get; private set; }

    /// <summary>This bot's player number in its latest game (kept after the game ends).</summary>
    public int PlayerId { get; private set; } = -1;

    /// <summary>Games this bot lost without leaving them itself (a dropped connection, a kick).</summary>
    public int Drops { get; private set; }

    /// <summary>When set, the bot starts nothing new (a run winding down before its checks).</summary>
    public bool Quiet { get; set; }

    /// <summary>Games this bot has joined (a rejoin counts again).</summary>
    public int Joins { get; private set; }

    /// <summary>Network time of the bot's last jump in place (a shop visit); copies of it jump with it.</summary>
    public double LastTeleportAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Names of the actions done, for the run's report.</summary>
    public Dictionary<string, int> Done { get; } = new(StringComparer.Ordinal);

    Engine Engine => _peer.Engine;

    /// <summary>The bot's name and a random look; the entry gate counts as passed, since headless runs
    /// have no check service to ask.</summary>
    internal void SetUp()
    {
        staticV.name = _peer.Name;
        staticV.readTerms = true;
        staticV.chocolate = staticV.pizza;
        staticV.plChat = 1;
        staticV.playerAmount = _options.PlayerLimit;
        RandomLook();
        if (_options.MasterAddress is { } master) staticV.serverIP = master;
        if (_peer.Entry == BotEntry.Lobby) Engine.Scenes.LoadNow(SceneNames.lobby);
    }

    void RandomLook()
    {
        staticV.skin = _random.Next(1, 38);
        staticV.mane = _random.Next(1, 112);
        staticV.hats = _random.Next(0, 60);
        staticV.masks = _random.Next(0, 63);
        staticV.extraBack = _random.Next(0, 38);
        staticV.trail = _random.Next(0, 16);
        staticV.shoes = _random.Next(0, 12);
        staticV.wrapS = _random.Next(0, 11);
        staticV.wrapC = _random.Next(0, 18);
        staticV.nameC = _random.Next(0, 11);
        staticV.showName = 1;
    }

    internal void BeforeFrame(float dt)
    {
        _time += dt;
        RunDueSteps();
        if (!_peer.InGame)
        {
            Join();
            return;
        }
        PlayerId = _peer.Net.LocalPlayer.Id;
        if (Phase != "playing")
        {
            Phase = "playing";
            Joins++;
            _nextActionAt = _time + NextGap();
        }
        if (_steps.Count == 0 && _time >= _nextActionAt && !Quiet)
        {
            DoSomething();
            _nextActionAt = _time + NextGap();
        }
    }

    internal void AfterFrame() { }

    double NextGap()
    {
        double mean = 60.0 / Math.Max(0.1, _options.ActionsPerMinute);
        return mean * (0.5 + _random.NextDouble());
    }

    void After(double seconds, Action step) => _steps.Add((_time + seconds, step));

    void RunDueSteps()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            if (_steps[i].at > _time) continue;
            var step = _steps[i].step;
            _steps.RemoveAt(i--);
            step();
        }
    }

    void Count(string action) => Done[action] = Done.GetValueOrDefault(action) + 1;

    // Getting into a game.

    void Join()
    {
        if (Phase == "playing")
        {
            if (!_leaving) Drops++;
            _leaving = false;
            Phase = "away";
            _awayUntil = _time + AwaySeconds;
            _steps.Clear();
            ReleaseSticks();
        }
        if (_time < _awayUntil) return;
        // Without rejoining a bot plays one game: once out, it stays where the game put it.
        if (!_options.Rejoin && Joins > 0) return;
        if (_time - _joinStartedAt < JoinPatienceSeconds) return;
        switch (_peer.Entry)
        {
            case BotEntry.Host: StartHosting(); break;
            case BotEntry.Direct: ConnectDirect(); break;
            case BotEntry.Lobby: JoinFromLobby(); break;
        }
    }

    void StartHosting()
    {
        if (_hostStarted) return;
        _hostStarted = true;
        _joinStartedAt = _time;
        staticV.mapType = _options.Map;
        if (_options.MasterAddress is { } master)
        {
            // The game is listed where the run's lobby bots look for it.
            _peer.Net.MasterServer.IpAddress = master;
            _peer.Net.MasterServer.Port = _options.MasterPort;
            _peer.Net.MasterServer.NatFacilitatorIpAddress = master;
            _peer.Net.MasterServer.NatFacilitatorPort = _options.NatPort;
        }
        var error = _peer.Net.InitializeServer(_options.PlayerLimit, _options.HostPort, false);
        if (error != NetworkConnectionError.NoError)
        {
            Log.Error($"{_peer.Name} could not host on port {_options.HostPort}: {error}");
            return;
        }
        LevelLoader().LevelLoad();
    }

    void ConnectDirect()
    {
        if (_peer.Net.PeerType != NetworkPeerType.Disconnected) return;
        // In the lobby the bot waits until the lobby is ready, as a player waits for the list.
        if (_peer.Scene == SceneNames.lobby && Engine.FindObjectsOfType<JoinHost>().FirstOrDefault() is { ready: false }) return;
        _joinStartedAt = _time;
        LevelLoader();
        var error = _peer.Net.Connect(_options.HostAddress, _options.HostPort);
        if (error != NetworkConnectionError.NoError) Log.Warn($"{_peer.Name} could not connect to {_options.HostAddress}:{_options.HostPort}: {error}");
    }

    void JoinFromLobby()
    {
        if (_peer.Net.PeerType != NetworkPeerType.Disconnected) return;
        if (_peer.Scene != SceneNames.lobby)
        {
            Engine.Scenes.LoadScene(SceneNames.lobby);
            return;
        }
        var lobby = Engine.FindObjectsOfType<JoinHost>().FirstOrDefault();
        if (lobby is not { ready: true, joinWait: true, state: JoinHost.stateList }) return;
        if (_options.MasterAddress != null)
        {
            // The lobby points the master-server client at the game's own port; a run with its own
            // master server points it there.
            _peer.Net.MasterServer.Port = _options.MasterPort;
            _peer.Net.MasterServer.NatFacilitatorPort = _options.NatPort;
        }
        var rows = HostListing.shown(_peer.Net.MasterServer.PollHostList(), lobby.filterStatus == JoinHost.filterOn);
        var row = rows.FirstOrDefault(r => r.hasRoom(staticV.feet) && HostListing.isKnownMap(r.map));
        if (row == null)
        {
            lobby.refreshHostList();
            _joinStartedAt = _time - JoinPatienceSeconds + 2;
            return;
        }
        _joinStartedAt = _time;
        lobby.join(row);
    }

    NetworkLevelLoad LevelLoader()
    {
        var go = Engine.Find(NetworkLevelLoad.objectName);
        if (go == null || go.IsDestroyed)
        {
            go = Engine.Templates.Instantiate(NetworkLevelLoad.templateName, Vector3.Zero, Quaternion.Identity);
            go.Name = NetworkLevelLoad.objectName;
        }
        return go.GetComponent<NetworkLevelLoad>()!;
    }
}
