using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Net;
using Qel.Platform.Physics;

namespace Qel.World.Bots;

/// <summary>One headless player: its own engine with the game's scenes, its own game state, and the
/// <see cref="BotPlayer"/> that plays it by injected input. Several live in one process; each frame of
/// a bot runs with its engine current and its state in place.</summary>
public sealed class BotPeer
{
    readonly GameStateCopy _state = GameStateCopy.Fresh();

    public BotPeer(int index, BotOptions options, BotEntry entry)
    {
        Index = index;
        Entry = entry;
        Name = $"{options.NamePrefix}{index}";
        Engine = new Engine(options.Seed * 7919 + index);
        Engine.AddModule(new InputBindingsModule());
        Engine.AddModule(new PhysicsWorld());
        Net = NetworkModule.AddTo(Engine);
        Net.BindAddress = options.BindAddress;
        if (options.DisconnectTimeoutMs is { } timeout) Net.SetDisconnectTimeout(timeout);
        GuiSystem.Install(Engine);
        Qel.World.Content.GameScenes.RegisterAll(Engine);
        Player = new BotPlayer(this, options, new Random(unchecked(options.Seed * 31 + index)));
        Run(() =>
        {
            Engine.MakeCurrent();
            Player.SetUp();
        });
    }

    public int Index { get; }
    public BotEntry Entry { get; }
    public string Name { get; }
    public Engine Engine { get; }
    public NetworkModule Net { get; }
    public BotPlayer Player { get; }

    /// <summary>Real time the game's last frame took (the engine's step alone, without the bot's own work).</summary>
    public double LastStepSeconds { get; private set; }

    /// <summary>When the last frame began and ended (<see cref="System.Diagnostics.Stopwatch"/> ticks): bots take
    /// turns, so each one's frame happens at its own moment of the round.</summary>
    public long LastStepStarted { get; private set; }
    public long LastStepEnded { get; private set; }

    /// <summary>Seconds of game time this bot has run.</summary>
    public double GameTime { get; private set; }

    /// <summary>Runs code as this bot: its state in place, its engine current.</summary>
    public void Run(Action action) => _state.Run(() =>
    {
        Engine.MakeCurrent();
        action();
    });

    public T Get<T>(Func<T> read)
    {
        T value = default!;
        Run(() => value = read());
        return value;
    }

    /// <summary>One frame: the bot decides, then the game runs with what it pressed.</summary>
    public void Step(float dt) => Run(() =>
    {
        Player.BeforeFrame(dt);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Step(dt);
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        LastStepSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start, end).TotalSeconds;
        LastStepStarted = start;
        LastStepEnded = end;
        GameTime += dt;
        Player.AfterFrame();
    });

    public BrainOnline? Brain => Engine.Find(BrainOnline.objectName)?.GetComponent<BrainOnline>();

    /// <summary>This bot's own horse, once it has spawned.</summary>
    public PlayerScriptOnline? Horse => Brain?.playerScript is { IsDestroyed: false } h ? h : null;

    /// <summary>Every horse in this bot's scene, its own among them.</summary>
    public PlayerScriptOnline[] Horses => Engine.FindObjectsOfType<PlayerScriptOnline>().Where(h => !h.IsDestroyed).ToArray();

    public Chat? Chat => Engine.FindObjectsOfType<Chat>().FirstOrDefault(c => !c.IsDestroyed);

    public bool InGame => Horse is { isMine: true } && Net.PeerType != NetworkPeerType.Disconnected;

    public string Scene => Engine.Scenes.ActiveSceneName;

    public void Shutdown() => Run(() =>
    {
        try { Net.Disconnect(0); }
        finally { Engine.Shutdown(); }
    });

    public override string ToString() => Name;
}
