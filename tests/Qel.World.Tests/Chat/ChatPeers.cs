/*
 * Builds several chat engines inside one test process and connects them over loopback. The
 * constructor resets the shared game state, installs one in-memory preferences store and publishes
 * a fresh developer key; Host then opens a server, and Join connects further engines to the port
 * the host reports. Engines advance only when a test steps them, so Step, StepFor and StepUntil
 * drive the game code of all peers together. Dispose disconnects the peers before it clears the
 * shared key and state.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Net;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Chat;

/// <summary>A host and clients in this process on 127.0.0.1, each its own engine with a chat object.
/// The game state is process-wide, so every peer shares it: tests tell peers apart by their PN.</summary>
public sealed class ChatPeers : IDisposable
{
    public readonly MemoryPreferencesStore Store = new();
    public readonly List<ChatPeer> Peers = new();
    public readonly ECDsa DeveloperKey = StaffCredential.newKey();

    public ChatPeers()
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = Store;
        ChatSettings.developerPublicKey = StaffCredential.publicKeyText(DeveloperKey);
        staticV.name = "Star";
    }

    public ChatPeer Host()
    {
        var p = Add("host");
        Assert.Equal(NetworkConnectionError.NoError, p.Net.InitializeServer(8, 0, false));
        p.Step();
        return p;
    }

    public ChatPeer Join(ChatPeer host, string name, int right = ChatRights.noRight)
    {
        var c = Add(name);
        // The credential is in place before Connect, so the chat has it from the first step of the
        // join.
        if (right != ChatRights.noRight) Grant(c, right);
        Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect("127.0.0.1", host.Net.LocalPort));
        // A join counts as done when the link is up, the chat has taken over its network player
        // number and a nonce has arrived. StepUntil also steps the host, without which the join
        // could not be answered.
        Assert.True(StepUntil(() => c.Net.IsClient && c.Chat.PN == c.Net.LocalPlayer.ToString() && c.Chat.rights.nonce != ""), name + " did not join");
        return c;
    }

    /// <summary>Gives a peer a developer-signed credential for a key of its own.</summary>
    public void Grant(ChatPeer p, int right)
    {
        p.Chat.rights.holderKey = StaffCredential.newKey();
        p.Chat.rights.credential = StaffCredential.issue(DeveloperKey, right, StaffCredential.publicKeyText(p.Chat.rights.holderKey));
    }

    ChatPeer Add(string name)
    {
        var engine = new Engine(7) { RethrowComponentErrors = true };
        engine.MakeCurrent();
        engine.Screen.Width = 960;
        engine.Screen.Height = 640;
        var net = NetworkModule.AddTo(engine);
        net.BindAddress = IPAddress.Loopback;
        var gui = GuiSystem.Install(engine);
        var chat = ChatObject.Build(engine);
        var p = new ChatPeer(name, engine, net, chat, gui);
        Peers.Add(p);
        return p;
    }

    /// <summary>
    /// Tests the condition after each step and once more at the deadline. The limit is wall-clock
    /// time, so a limit of 0 takes no step and only tests the condition.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Counts wall-clock seconds, while each pass advances every engine by a fixed 1/60 second, so
    /// game time and real time differ.
    /// </summary>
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
        foreach (var p in Peers) p.Step();
    }

    public void Dispose()
    {
        foreach (var p in Peers) p.Net.Disconnect(0);
        ChatSettings.developerPublicKey = "";
        staticVDefaults.Reset();
    }
}

/// <summary>
/// Ties one engine to the parts built on it. Do makes that engine current before it runs the
/// action, and Send goes through Do, so the call leaves as this peer; it is sent to the others
/// only, so this peer does not receive its own line.
/// </summary>
public sealed class ChatPeer
{
    public ChatPeer(string name, Engine engine, NetworkModule net, global::Qel.World.Chat chat, GuiSystem gui)
    {
        Name = name;
        Engine = engine;
        Net = net;
        Chat = chat;
        Gui = gui;
    }

    public string Name { get; }
    public Engine Engine { get; }
    public NetworkModule Net { get; }
    public global::Qel.World.Chat Chat { get; }
    public GuiSystem Gui { get; }
    public string PN => Chat.PN;

    public void Step() => Engine.Step(1f / 60f);

    /// <summary>Runs game code on this peer's engine.</summary>
    public void Do(Action action)
    {
        Engine.MakeCurrent();
        action();
    }

    /// <summary>Sends a raw chat call as this peer, the way a modified client could.</summary>
    public void Send(string message, int sender, string colour = "white", string? pn = null) =>
        Do(() => Chat.GetComponent<NetworkView>()!.RPC("ApplyGlobalChatText", RPCMode.Others, message, sender, colour, pn ?? PN));

    public bool Has(string text) => Chat.entries.Any(e => e.text == text);

    public override string ToString() => Name;
}
