/*
 * Sends the master server specific bad or forged messages and checks what it refuses, what it
 * answers and what it logs. MasterHostileTests gets a fresh services host for each test case. As
 * UDP gives no sign that a datagram was handled, tests send an honest request afterwards and take
 * its answer as the marker that the earlier ones are done. MasterRestartTests starts its own host,
 * closes the master server's sockets and waits for the supervisor to bring up a replacement.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Utils;
using Qel.Platform.Net;
using Qel.Platform.Tests.Net;
using Qel.Services.Hosting;
using MasterServer = Qel.Services.Master.MasterServer;

namespace Qel.Services.Tests;

/// <summary>The master server against datagrams a hostile player can send, on loopback.</summary>
public sealed class MasterHostileTests : IAsyncLifetime
{
    const string GameType = "myqel2";
    readonly ConcurrentQueue<string> log = new();
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "qel-master-test-" + Guid.NewGuid().ToString("N"));
    ServicesHost host = null!;

    /// <summary>
    /// Port 0 avoids clashes between test runs, and the high request limit keeps rate limiting from
    /// hiding the refusals under test.
    /// </summary>
    public async Task InitializeAsync() => host = await ServicesHost.StartAsync(new ServicesOptions
    {
        HttpPort = 0, MasterPort = 0, NatPort = 0, DataDir = dataDir, Log = log.Enqueue, MasterRequestsPerSecond = 100_000,
    });

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        // Releases the database files held by pooled connections, so that the directory can be
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Looks the server up at each use, because the host can replace it after a failure.
    /// </summary>
    MasterServer Master => host.Master!;

    static NetDataWriter Bytes(params byte[] body)
    {
        var w = new NetDataWriter();
        w.Put(body);
        return w;
    }

    /// <summary>A registration whose game type is the given raw string bytes (after a LiteNetLib length).</summary>
    static NetDataWriter RegistrationWithRawString(byte[] stringBytes)
    {
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.Register);
        // The length on the wire is one more than the byte count. The two bytes FF FE give 3,
        // written as 03 00, just as in the first raw datagram below.
        w.Put((ushort)(stringBytes.Length + 1));
        w.Put(stringBytes);
        return w;
    }

    /// <summary>
    /// After the leading 0x09 comes the message kind, then its fields. The list request carries a
    /// four-byte request id of 1, then the length 03 00 for two bytes of text. The fourth-from-last
    /// case claims 0xFFFF but has a single byte of text behind it.
    /// </summary>
    public static TheoryData<string, byte[]> RawDatagrams => new()
    {
        // An unconnected message whose register string is not UTF-8: it used to end the master loop.
        { "register with invalid UTF-8", [0x09, 0x64, 0x03, 0x00, 0xFF, 0xFE] },
        { "list request with invalid UTF-8", [0x09, 0x66, 1, 0, 0, 0, 0x03, 0x00, 0xC3, 0x28] },
        { "string longer than the datagram", [0x09, 0x64, 0xFF, 0xFF, 0x41] },
        { "kind only", [0x09, 0x64] },
        { "empty unconnected message", [0x09] },
        { "lone byte", [0xFF] },
    };

    [Theory]
    [MemberData(nameof(RawDatagrams))]
    public async Task A_bad_datagram_is_refused_and_every_part_keeps_answering(string what, byte[] datagram)
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Sent three times, so that a lost datagram or a server that survives only the first one
        // does not let the test pass.
        for (int i = 0; i < 3; i++) MasterProbe.Raw(udp, Master.MasterPort, datagram);
        using var probe = new MasterProbe(Master.MasterPort);
        // The list answer is the marker: it is sent after the bad datagrams were handled.
        Assert.NotNull(probe.List(GameType, 1));
        Assert.False(host.MasterLoop!.IsCompleted, what);
        // A running loop is not enough: an exception caught and counted inside it would still show
        // here.
        Assert.Equal(0, Master.Failures);
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(new Uri(host.HttpBase!, "health")));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // a lone surrogate written as UTF-8
    public void MasterWire_refuses_badly_encoded_strings_instead_of_throwing(byte[] stringBytes)
    {
        var w = RegistrationWithRawString(stringBytes);
        var r = new NetDataReader(w.CopyData());
        // ReadRegistration expects a reader that already stands behind the kind byte, so it is
        // taken off first.
        Assert.Equal((byte)MasterMessage.Register, r.GetByte());
        Assert.Null(MasterWire.ReadRegistration(r));
    }

    [Fact]
    public void An_unproven_list_request_draws_no_more_than_its_own_size_and_a_proven_one_the_whole_list()
    {
        var hosts = Enumerable.Range(0, 40).Select(i => new RawMasterHost(new IPEndPoint(IPAddress.Loopback, Master.MasterPort),
            new HostRegistration { GameType = GameType, GameName = "host " + i, Comment = "|QEL World", PlayerLimit = 17 },
            IPAddress.Parse($"127.0.{1 + i / 4}.{10 + i % 4}"))).ToList();
        try
        {
            Assert.True(SpinWait.SpinUntil(() =>
            {
                // Polls them all in each turn, since a registration needs its socket polled to
                // finish.
                foreach (var h in hosts) h.Poll();
                return hosts.All(h => h.Result == RegisterResult.Ok);
            }, 10_000));

            using var forger = new MasterProbe(Master.MasterPort);
            int sent = forger.Send(MasterProbe.ListRequest(7, GameType, cookie: 0));
            // Adds to the total, so sent covers both unproven requests and is the most the server
            // may send back for them.
            sent += forger.Send(MasterProbe.ListRequest(8, GameType, cookie: 12345)); // a guessed cookie
            // The connection test's answer comes after both requests were handled: the marker.
            forger.Send(MasterWire.TestRequest(99));
            Assert.NotNull(forger.WaitFor(MasterMessage.TestInfo));
            // Leaves out the answers to the marker request, which would otherwise count against
            // the two list requests.
            var drawn = forger.Received.Where(m => m.kind is not (MasterMessage.TestInfo or MasterMessage.Probe)).ToList();
            Assert.DoesNotContain(drawn, m => m.kind == MasterMessage.ListPart);
            // The lower bound of 1 makes sure the server did answer, so the test cannot pass by
            // silence.
            Assert.InRange(drawn.Sum(m => m.body.Length), 1, sent);

            // The same socket now goes through the whole exchange and proves its address, which
            // shows that the short answer above came from the missing proof and not from an empty
            // list.
            var list = forger.List(GameType, 9);
            Assert.NotNull(list);
            Assert.Equal(40, list!.Count);
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
        }
    }

    [Fact]
    public void A_connection_test_is_answered_only_when_padded_to_the_size_of_its_answers()
    {
        using var tester = new MasterProbe(Master.MasterPort);
        var bare = new NetDataWriter();
        // Only the kind and a four-byte id of 1: five bytes without padding.
        bare.Put((byte)MasterMessage.TestRequest);
        bare.Put(1);
        tester.Send(bare);
        int sent = tester.Send(MasterWire.TestRequest(2));
        // A body starts with its kind byte, so the request id is read from offset 1.
        var info = tester.WaitFor(MasterMessage.TestInfo, body => BitConverter.ToInt32(body, 1) == 2);
        Assert.NotNull(info);
        Assert.True(info!.Length + 5 <= sent, $"answers of {info.Length} + 5 bytes to {sent}");
        // The bare request went out first, so by the time request 2 is answered, an answer to
        // request 1 would be expected too.
        Assert.DoesNotContain(tester.Received, m => m.kind == MasterMessage.TestInfo && BitConverter.ToInt32(m.body, 1) == 1);
    }

    [Fact]
    public void An_unregistration_without_the_hosts_cookie_leaves_the_host_listed()
    {
        using var raw = new RawMasterHost(new IPEndPoint(IPAddress.Loopback, Master.MasterPort),
            new HostRegistration { GameType = GameType, GameName = "honest", Comment = "|m" });
        Assert.True(SpinWait.SpinUntil(() =>
        {
            raw.Poll();
            return raw.Result == RegisterResult.Ok;
        }, 10_000));
        // Sent from the host's own address, as a forger would spoof it, but without the cookie.
        var forged = new NetDataWriter();
        forged.Put((byte)MasterMessage.Unregister);
        // Uses the registered host's own socket, so address and port both match and the missing
        // cookie is the only thing wrong.
        raw.Socket.SendUnconnectedMessage(forged, new IPEndPoint(IPAddress.Loopback, Master.MasterPort));
        using var probe = new MasterProbe(Master.MasterPort);
        Assert.Contains(probe.List(GameType, 1)!, h => h.GameName == "honest");
    }

    [Fact]
    public void A_name_with_line_breaks_cannot_forge_a_log_line()
    {
        using var raw = new RawMasterHost(new IPEndPoint(IPAddress.Loopback, Master.MasterPort),
            new HostRegistration { GameType = GameType, GameName = "x\nmaster server: host at 1.2.3.4 unregistered\r", Comment = "|m" });
        Assert.True(SpinWait.SpinUntil(() =>
        {
            raw.Poll();
            return raw.Result == RegisterResult.Ok;
        }, 10_000));
        // The registration was accepted before this point, so the name has had its chance to reach
        // the log.
        Assert.All(log, line => Assert.DoesNotContain('\n', line));
        Assert.All(log, line => Assert.DoesNotContain('\r', line));
        // The name must appear quoted, with its breaks spelled out as a backslash and a letter.
        // This also proves that it was logged at all, without which the checks above would mean
        // little.
        Assert.Contains(log, line => line.Contains("\"x\\nmaster server: host at 1.2.3.4 unregistered\\r\"", StringComparison.Ordinal));
        Assert.DoesNotContain(log, line => line.StartsWith("master server: host at 1.2.3.4", StringComparison.Ordinal));
    }
}

/// <summary>The services program's master server under its supervisor.</summary>
public sealed class MasterRestartTests
{
    [Fact]
    public async Task A_master_server_whose_sockets_close_is_restarted_on_the_same_ports_while_http_goes_on()
    {
        var log = new ConcurrentQueue<string>();
        var dataDir = Path.Combine(Path.GetTempPath(), "qel-restart-test-" + Guid.NewGuid().ToString("N"));
        await using var host = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, MasterPort = 0, NatPort = 0, DataDir = dataDir, Log = log.Enqueue });
        try
        {
            var first = host.Master!;
            // The system chose these ports, so they are noted before the server is closed; the
            // replacement has to take the very same ones for clients to find it.
            int port = first.MasterPort, nat = first.NatPort;
            first.Dispose(); // as if the sockets had failed underneath

            // Waits for another instance on the old port, not just for an answer. The message is
            // built after the wait, so it shows the log as it stood on failure.
            Assert.True(SpinWait.SpinUntil(() => host.Master != first && host.Master!.MasterPort == port, 20_000), "a new master server: " + string.Join(" // ", log));
            Assert.Equal(nat, host.Master!.NatPort);
            using var probe = new MasterProbe(port);
            Assert.NotNull(probe.List("myqel2", 1));
            // Closed under a running loop, or before the loop first ran: either way the reason is logged.
            Assert.Contains(log, l => l.StartsWith("master server failed: IOException: the master server's sockets are closed; restarting in", StringComparison.Ordinal)
                || l.StartsWith("master server failed: ObjectDisposedException", StringComparison.Ordinal));
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(new Uri(host.HttpBase!, "health")));
            // The loop task belongs to the supervisor and outlives the server it restarts.
            Assert.False(host.MasterLoop!.IsCompleted);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
