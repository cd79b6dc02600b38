/*
 * Sets up a host, a forger and a witness, and compares text snapshots of the host and the witness
 * taken before and after forged traffic. The theory sends each forbidden call through the forger's
 * own game, waits for a later chat line to arrive and expects equal snapshots. The last test goes
 * below the game's API: a bare LiteNetLib client writes an instance message by hand, the host must
 * count one refusal, and a restart must still carry all three players along. The constructor waits
 * until looks are exchanged, so snapshots start from a settled game.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using ChatWindow = Qel.World.Chat;

namespace Qel.World.Tests.Online;

/// <summary>What only the host may do in a game, tried by a player: each forbidden call is followed by a
/// chat line, and once that line is shown on the host and on a third player, nothing of the forbidden call
/// may have happened on either.</summary>
[Collection("staticV")]
public sealed class GameHostChecksTests : IDisposable
{
    readonly OnlineHarness _h = new();
    readonly OnlinePeer _host, _forger, _witness;
    /// <summary>
    /// Numbers the marker lines, so a wait cannot be met by a line left in the chat by an earlier
    /// call.
    /// </summary>
    int _markers;

    public GameHostChecksTests()
    {
        // Map 1 crowns nobody, so no crown moves unless someone forges one.
        _host = _h.Host("Star", staticV.mapNo1);
        _forger = _h.Join(_host, "Comet");
        _witness = _h.Join(_host, "Pip");
        // Horse names arrive in lower case, so "Comet" is awaited as "comet". Without this wait a
        // late look could land between two snapshots and fail a test for no fault of the forged
        // call, and Forge needs the forger's copy of the witness to exist.
        Assert.True(_h.StepUntil(() => _witness.CopyOf(_forger)?.horsename == "comet" && _host.CopyOf(_witness)?.horsename == "pip"
            && _forger.CopyOf(_witness)?.horsename == "pip" && _witness.CopyOf(_host)?.horsename == "star"), "looks were not exchanged");
    }

    public void Dispose() => _h.Dispose();

    static ChatWindow ChatOf(OnlinePeer p) => (ChatWindow)p.Brain!.chat!;

    static NetworkView ViewOf(Qel.Platform.Core.Component c) => c.GetComponent<NetworkView>()!;

    /// <summary>A chat line from the forger after its forbidden calls; then the handlers' own short waits run out.</summary>
    void Marker()
    {
        string line = "Comet ª marker " + ++_markers;
        _forger.Run(() => ViewOf(ChatOf(_forger)).RPC("ApplyGlobalChatText", RPCMode.Others, line, 1, "white", _forger.Net.LocalPlayer.ToString()));
        Assert.True(_h.StepUntil(() => new[] { _host, _witness }.All(p => ChatOf(p).entries.Any(e => e.text == line))), "the marker did not arrive");
        _h.StepSeconds(0.5f);
    }

    /// <summary>
    /// Puts into one string whatever a forged call could alter: prefix and scene for a map load,
    /// kingsPN and isKing for a crown, the nonce, and each horse's looks. Horses are sorted by
    /// owner id so that list order cannot make equal games differ, and live loader objects are
    /// counted to catch a second one.
    /// </summary>
    string State(OnlinePeer p) => p.Get(() =>
        $"{p.Net.LevelPrefix} {p.Scene} king {p.Brain!.kingsPN} nonce {ChatOf(p).rights.nonce} "
        + string.Join(";", p.Horses.OrderBy(x => x.networkView!.Owner.Id).Select(x => $"{x.networkView!.Owner.Id}:{x.horsename}:{x.skin}:{x.isKing}:{x.GameObject.Name}"))
        + $" loaders {p.Engine.Objects.Count(o => o.Name == NetworkLevelLoad.objectName && !o.IsDestroyed)}");

    /// <summary>
    /// Each text must match a case in Forge, whose switch has no default: a name without a case
    /// would send nothing and its test would pass.
    /// </summary>
    public static TheoryData<string> Forbidden => new()
    {
        "load another map",
        "crown a king",
        "hand out a nonce",
        "change another player's horse",
    };

    void Forge(string what) => _forger.Run(() =>
    {
        var witnessHorse = _forger.CopyOf(_witness)!;
        switch (what)
        {
            case "load another map":
                ViewOf(_forger.LevelLoader()).RPC("LoadLevel2", RPCMode.Others, 7, staticV.mapNo3);
                break;
            case "crown a king":
                _forger.Brain!.networkView!.RPC("kingRPCAll", RPCMode.Others, _forger.Net.LocalPlayer.ToString());
                break;
            case "hand out a nonce":
                ViewOf(ChatOf(_forger)).RPC("chatNonce", RPCMode.Others, "forged-nonce");
                break;
            case "change another player's horse":
                // The view belongs to the witness, so the forger calls on an object it does not
                // own. The style record comes from the forger's own horse, which makes it a record
                // the game itself builds.
                witnessHorse.networkView!.RPC("setupPlayer", RPCMode.Others, "impostor|", _forger.Horse!.StyleRecord("0"));
                witnessHorse.networkView.RPC("networkSkin", RPCMode.Others, 7);
                witnessHorse.networkView.RPC("network3DText", RPCMode.Others, "impostor", "", 1, 1);
                break;
        }
    });

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_player_cannot_do_what_only_the_host_or_the_owner_may(string what)
    {
        var before = new[] { State(_host), State(_witness) };
        Forge(what);
        Marker();
        Assert.Equal(before, new[] { State(_host), State(_witness) });
    }

    [Fact]
    public void A_second_level_loader_sent_by_a_player_changes_nothing_and_a_restart_keeps_everyone_together()
    {
        var raw = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        try
        {
            raw.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            int before = _host.Net.Connections.Length;
            var server = raw.Connect("127.0.0.1", _host.Net.LocalPort, "QelWorld/2");
            // Nothing else pumps the raw client, so the condition polls it on each step, and both
            // ends must agree that the connection stands.
            Assert.True(_h.StepUntil(() => { raw.PollEvents(); return server.ConnectionState == ConnectionState.Connected && _host.Net.Connections.Length == before + 1; }));
            // Takes the highest id as the raw peer's own, which relies on ids rising with each
            // join.
            int me = _host.Net.Connections.Max(c => c.Id);
            var w = new NetDataWriter();
            // The order and types of these writes are the message format. The current level prefix
            // and the sender's own id block (for id 3, 4 << 20 = 4194304) leave the template name
            // as the thing to refuse.
            w.Put((byte)3); // an instance
            w.Put(_host.Net.LevelPrefix);
            w.Put(me);
            w.Put(0.0);
            w.Put(1); // the loader's group
            w.Put((me + 1) << 20); // the first id of its own block
            w.Put(NetworkLevelLoad.templateName);
            foreach (var f in new[] { 0f, 0f, 0f, 0f, 0f, 0f, 1f }) w.Put(f);
            server.Send(w, DeliveryMethod.ReliableOrdered);
            // Taken once the raw peer has joined, so a change made by the connection alone is
            // already in it.
            var stateBefore = new[] { State(_host), State(_witness) };
            // The raw peer's own connection carries no chat; the forger's marker shows the host has moved on.
            Assert.True(_h.StepUntil(() => { raw.PollEvents(); return _host.Net.DropReasons.GetValueOrDefault("host template") == 1; }), "the host did not refuse it");
            Marker();
            Assert.Equal(stateBefore, new[] { State(_host), State(_witness) });
        }
        finally
        {
            raw.Stop();
        }

        // Read before the restart, which must raise it by exactly one for all three, each with a
        // horse of its own again.
        int prefix = _host.Net.LevelPrefix;
        _host.Run(() => _host.LevelLoader().LevelLoad());
        Assert.True(_h.StepUntil(() => new[] { _host, _forger, _witness }.All(p => p.Net.LevelPrefix == prefix + 1 && p.Horse is { isMine: true })),
            "the restart did not take everyone to the next level");
    }
}
