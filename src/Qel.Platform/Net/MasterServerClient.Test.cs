using System.Net;
using System.Net.NetworkInformation;
using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>The connection test: the master server tells this peer the address it sees, and probes
/// that address from another port. A probe that arrives means other players can reach this port.
/// The test runs on the port the game will host on (<see cref="TestPort"/>): a test on any other port
/// would say nothing about the firewall in front of the game.</summary>
public sealed partial class MasterServerClient
{
    ConnectionTesterStatus _testResult = ConnectionTesterStatus.Undetermined;
    ConnectionTesterStatus _natResult = ConnectionTesterStatus.Undetermined;
    bool _testRunning;
    bool _testDone;
    bool _natDone;
    bool _testNatOnly;
    bool _testOnGamePort;
    int _testToken;
    double _testDeadline;
    double _probeDeadline;
    IPEndPoint? _publicEndPoint;
    IPEndPoint? _externalEndPoint;
    bool _probeReceived;

    /// <summary>Seconds the test waits for the probe once the master server has answered.</summary>
    public double ProbeWait { get; set; } = 1.5;

    /// <summary>The port a server started here will listen on; 0 tests whatever socket is open. While no
    /// game runs, the test opens the socket on this port first.</summary>
    public int TestPort { get; set; }

    /// <summary>The address and port the master server saw in the last test.</summary>
    public IPEndPoint? PublicEndPoint => _publicEndPoint;

    /// <summary>The address the master server last saw for this peer (kept across tests), or null.</summary>
    public IPEndPoint? ExternalEndPoint => _externalEndPoint;

    /// <summary>Undetermined while testing, then the result (kept until a forced re-test). While a NAT
    /// probe runs, the last full result; a NAT probe's verdict replaces it when the probe ends.</summary>
    public ConnectionTesterStatus TestConnection(bool forceTest = false)
    {
        if (_testRunning) return _testNatOnly ? _testResult : ConnectionTesterStatus.Undetermined;
        if (_testDone && !forceTest) return _testResult;
        return Start(natOnly: false);
    }

    /// <summary>Starts a test of what NAT punch-through can do (once, unless forced); its verdict is
    /// read with <see cref="TestConnection"/> or here.</summary>
    public ConnectionTesterStatus TestConnectionNat(bool forceTest = false)
    {
        if (_testRunning) return ConnectionTesterStatus.Undetermined;
        if (_natDone && !forceTest) return _natResult;
        return Start(natOnly: true);
    }

    /// <summary>Asks the master server which address it sees for this peer, without judging anything;
    /// the answer shows in <see cref="ExternalEndPoint"/>.</summary>
    public void RequestExternalAddress()
    {
        if (_testRunning || MasterEndPoint is not { } ep) return;
        var m = _net.EnsureSocket();
        _addressToken = Random.Shared.Next(1, int.MaxValue);
        m.SendUnconnectedMessage(MasterWire.TestRequest(_addressToken), ep);
    }

    int _addressToken;

    ConnectionTesterStatus Start(bool natOnly)
    {
        var ep = MasterEndPoint;
        if (ep == null)
        {
            _testNatOnly = natOnly;
            return Finish(ConnectionTesterStatus.Error);
        }
        var m = _net.SocketOnPort(TestPort);
        _testOnGamePort = TestPort <= 0 || m.LocalPort == TestPort;
        _testRunning = true;
        _testNatOnly = natOnly;
        _testToken = Random.Shared.Next(1, int.MaxValue);
        _publicEndPoint = null;
        _probeReceived = false;
        _testDeadline = _net.WallSeconds + AnswerTimeout;
        m.SendUnconnectedMessage(MasterWire.TestRequest(_testToken), ep);
        return ConnectionTesterStatus.Undetermined;
    }

    ConnectionTesterStatus Finish(ConnectionTesterStatus status)
    {
        _testRunning = false;
        if (_testNatOnly)
        {
            _natDone = true;
            _natResult = status;
            // A NAT probe that got no answer tells nothing new: the full result stands.
            if (status != ConnectionTesterStatus.Error || !_testDone) _testResult = status;
            _testDone = true;
            return status;
        }
        _testDone = true;
        _testResult = status;
        return status;
    }

    /// <summary>A new socket was opened: a test on the old one can no longer hear its answer.</summary>
    internal void OnSocketReplaced()
    {
        if (_testRunning) _testDeadline = Math.Min(_testDeadline, _net.WallSeconds);
        _pendingRequest = 0;
        _partLists = null;
        if (_registration == null || _registrationAcknowledged) _pendingDeadline = double.MaxValue;
    }

    void OnTestInfo(NetDataReader r)
    {
        if (!r.TryGetInt(out var token) || (token != _testToken && token != _addressToken)
            || !MasterWire.TryString(r, MasterWire.MaxAddress, out var ip) || !r.TryGetInt(out var port) || !IPAddress.TryParse(ip, out var address))
            return;
        _externalEndPoint = new IPEndPoint(address, port);
        if (token == _addressToken)
        {
            _addressToken = 0;
            return;
        }
        if (!_testRunning) return;
        _publicEndPoint = _externalEndPoint;
        _probeDeadline = _net.WallSeconds + ProbeWait;
    }

    void OnProbe(IPEndPoint from, NetDataReader r)
    {
        _ = from; // the probe comes from the tester's own port, unknown in advance
        if (_testRunning && r.TryGetInt(out var token) && token == _testToken) _probeReceived = true;
    }

    void TickTest()
    {
        if (!_testRunning) return;
        double now = _net.WallSeconds;
        if (_publicEndPoint == null)
        {
            if (now > _testDeadline) Finish(ConnectionTesterStatus.Error);
            return;
        }
        if (!_probeReceived && now < _probeDeadline) return;
        Finish(Verdict(_publicEndPoint, _net.LocalPort));
    }

    ConnectionTesterStatus Verdict(IPEndPoint seen, int localPort)
    {
        bool isPublic = !_testNatOnly && IsOwnAddress(seen.Address) && seen.Port == localPort;
        if (isPublic)
        {
            // Only a probe that reached the game's own port says players can reach the game.
            if (!_testOnGamePort) return ConnectionTesterStatus.PublicIPNoServerStarted;
            return _probeReceived ? ConnectionTesterStatus.PublicIPIsConnectable : ConnectionTesterStatus.PublicIPPortBlocked;
        }
        if (_probeReceived) return ConnectionTesterStatus.NatPunchthroughFullCone;
        // A router that keeps our port number usually keeps one mapping for all destinations.
        return seen.Port == localPort ? ConnectionTesterStatus.NatPunchthroughAddressRestrictedCone
            : ConnectionTesterStatus.LimitedNatPunchthroughSymmetric;
    }

    static bool IsOwnAddress(IPAddress address)
    {
        if (IPAddress.IsLoopback(address)) return true;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.Equals(address)) return true;
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
