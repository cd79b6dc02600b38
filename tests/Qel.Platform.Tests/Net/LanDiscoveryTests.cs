using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Platform.Tests.Net;

/// <summary>The host's side of LAN discovery as a stranger's socket meets it: what it answers, and what not.</summary>
public sealed class LanDiscoveryTests : IDisposable
{
    readonly NetHarness _net = new();
    readonly ConcurrentQueue<(IPEndPoint from, byte[] data)> _answers = new();
    readonly NetManager _stranger;

    public LanDiscoveryTests()
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (ep, reader, _) => _answers.Enqueue((ep, reader.GetRemainingBytes()));
        _stranger = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, UnsyncedEvents = true };
        Assert.True(_stranger.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
    }

    public void Dispose()
    {
        _stranger.Stop();
        _net.Dispose();
    }

    Peer RegisteredHost(string gameType = "myqel2")
    {
        var host = _net.Host("host");
        host.Net.MasterServer.RegisterHost(gameType, "Meadow", " |QEL World");
        return host;
    }

    static NetDataWriter Query(string gameType, int padTo, string magic = "QELLAN1")
    {
        var w = new NetDataWriter();
        w.Put(LanDiscovery.QueryKind);
        w.Put(magic);
        w.Put(gameType, MasterWire.MaxGameType);
        while (w.Length < padTo) w.Put((byte)0);
        return w;
    }

    void Send(Peer host, NetDataWriter w) => _stranger.SendUnconnectedMessage(w, new IPEndPoint(IPAddress.Loopback, host.Net.LocalPort));

    [Fact]
    public void AHostAnswersAFullQueryWithItsListingAndNoBiggerThanTheQuery()
    {
        var host = RegisteredHost();
        var query = Query("myqel2", LanDiscovery.QuerySize);
        Send(host, query);
        Assert.True(_net.StepUntil(() => !_answers.IsEmpty), "no answer");

        var (from, data) = Assert.Single(_answers);
        Assert.Equal(host.Net.LocalPort, from.Port);
        Assert.Equal(LanDiscovery.AnswerKind, data[0]);
        Assert.True(data.Length <= query.Length, $"answer {data.Length} bytes for a query of {query.Length}");
        var r = new NetDataReader(data, 1, data.Length);
        Assert.True(MasterWire.TryString(r, 16, out _));
        Assert.True(MasterWire.TryString(r, MasterWire.MaxGameType, out var type));
        var listing = MasterWire.ReadHost(r, type);
        Assert.NotNull(listing);
        Assert.Equal(("myqel2", "Meadow", " |QEL World", 1, 9), (type, listing.GameName, listing.Comment, listing.ConnectedPlayers, listing.PlayerLimit));
    }

    public static TheoryData<string, int, string> Unanswered => new()
    {
        { "short query", LanDiscovery.QuerySize - 40, "QELLAN1" },
        { "unpadded query", 0, "QELLAN1" },
        { "another game", LanDiscovery.QuerySize, "QELLAN1" },
        { "wrong magic", LanDiscovery.QuerySize, "QELLAN9" },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void QueriesThatCouldReflectTrafficOrAreForeignGetNoAnswer(string what, int padTo, string magic)
    {
        var host = RegisteredHost();
        Send(host, Query(what == "another game" ? "other-game" : "myqel2", padTo, magic));
        // The marker: a good query sent after the one under test. Its answer is the only one.
        Send(host, Query("myqel2", LanDiscovery.QuerySize));
        Assert.True(_net.StepUntil(() => !_answers.IsEmpty), "the marker was never answered");
        _net.Step();
        Assert.Single(_answers);
        Assert.True(host.Net.Lan.Ignored >= 1, what);
    }

    [Fact]
    public void AnUnregisteredHostOrAClientStaysSilent()
    {
        var quiet = _net.Host("quiet");
        var client = _net.Join(quiet, "client");
        var host = RegisteredHost();
        Send(quiet, Query("myqel2", LanDiscovery.QuerySize));
        // A client's socket is not a game port, but it must not answer either.
        _stranger.SendUnconnectedMessage(Query("myqel2", LanDiscovery.QuerySize), new IPEndPoint(IPAddress.Loopback, client.Net.LocalPort));
        Send(host, Query("myqel2", LanDiscovery.QuerySize));
        Assert.True(_net.StepUntil(() => !_answers.IsEmpty), "the marker was never answered");
        _net.Step();
        var (from, _) = Assert.Single(_answers);
        Assert.Equal(host.Net.LocalPort, from.Port);
    }

    [Fact]
    public void AnAnswerNobodyAskedForIsNotListed()
    {
        var host = RegisteredHost();
        var asker = _net.AddPeer("asker");
        asker.Net.Lan.Port = host.Net.LocalPort;
        // A real answer of the host, caught by the stranger and sent on, unasked, to the asker's socket.
        Send(host, Query("myqel2", LanDiscovery.QuerySize));
        Assert.True(_net.StepUntil(() => !_answers.IsEmpty), "no answer to send on");
        Assert.True(_answers.TryDequeue(out var answer));
        var unasked = new NetDataWriter();
        unasked.Put(answer.data);
        var asking = new IPEndPoint(IPAddress.Loopback, SocketPort(asker));
        _stranger.SendUnconnectedMessage(unasked, asking);
        // The marker: a foreign datagram after it, refused for its magic; once it is counted, so is the first.
        _stranger.SendUnconnectedMessage(Query("myqel2", LanDiscovery.QuerySize, magic: "QELLAN9"), asking);
        Assert.True(_net.StepUntil(() => asker.Net.Lan.Ignored >= 2), $"refused {asker.Net.Lan.Ignored} of 2");
        Assert.Empty(asker.Net.Lan.PollHosts());

        // Its own search's answer does count.
        asker.Net.Lan.Search("myqel2");
        Assert.True(_net.StepUntil(() => asker.Net.Lan.PollHosts().Length == 1), "the asker's own search went unanswered");
    }

    /// <summary>Opens the peer's socket (as a search would) and gives its port.</summary>
    static int SocketPort(Peer peer)
    {
        peer.Net.MasterServer.TestConnection();
        return peer.Net.LocalPort;
    }

    [Fact]
    public void WithoutAPortNoQueryIsSent()
    {
        var asker = _net.AddPeer("asker");
        asker.Net.Lan.Search("myqel2");
        // Not even a socket was opened for it.
        Assert.Equal(0, asker.Net.LocalPort);
    }
}
