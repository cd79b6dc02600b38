using System.Net;
using System.Net.NetworkInformation;
using LiteNetLib.Utils;

namespace Qel.Platform.Net;

/// <summary>The connection test: the master server tells this peer the address it sees, and probes
/// that address from another port. A probe that arrives means other players can reach this port.</summary>
public sealed partial class MasterServerClient
{
    ConnectionTesterStatus _testResult = ConnectionTesterStatus.Undetermined;
    bool _testRunning;
    bool _testDone;
    bool _testNatOnly;
    int _testToken;
    double _testDeadline;
    double _probeDeadline;
    IPEndPoint? _publicEndPoint;
    bool _probeReceived;

    /// <summary>Seconds the test waits for the probe once the master server has answered.</summary>
    public double ProbeWait { get; set; } = 1.5;

    /// <summary>The address and port the master server saw in the last test.</summary>
    public IPEndPoint? PublicEndPoint => _publicEndPoint;

    /// <summary>Undetermined while testing, then the result (kept until a forced re-test).</summary>
    public ConnectionTesterStatus TestConnection(bool forceTest = false) => Test(forceTest, natOnly: false);

    /// <summary>As <see cref="TestConnection"/>, judging only what NAT punch-through can do.</summary>
    public ConnectionTesterStatus TestConnectionNat(bool forceTest = false) => Test(forceTest, natOnly: true);

    ConnectionTesterStatus Test(bool forceTest, bool natOnly)
    {
        if (_testDone && !forceTest && _testNatOnly == natOnly) return _testResult;
        if (_testRunning && _testNatOnly == natOnly) return ConnectionTesterStatus.Undetermined;
        var ep = MasterEndPoint;
        if (ep == null) return Finish(ConnectionTesterStatus.Error);
        var m = _net.EnsureSocket();
        _testRunning = true;
        _testDone = false;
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
        _testDone = true;
        _testResult = status;
        return status;
    }

    void OnTestInfo(NetDataReader r)
    {
        if (!_testRunning || !r.TryGetInt(out var token) || token != _testToken
            || !MasterWire.TryString(r, MasterWire.MaxAddress, out var ip) || !r.TryGetInt(out var port) || !IPAddress.TryParse(ip, out var address))
            return;
        _publicEndPoint = new IPEndPoint(address, port);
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
        int localPort = _net.LocalPort;
        bool isPublic = !_testNatOnly && IsOwnAddress(_publicEndPoint.Address) && _publicEndPoint.Port == localPort;
        ConnectionTesterStatus status;
        if (isPublic)
            status = _probeReceived ? ConnectionTesterStatus.PublicIPIsConnectable
                : _net.IsServer ? ConnectionTesterStatus.PublicIPPortBlocked : ConnectionTesterStatus.PublicIPNoServerStarted;
        else if (_probeReceived)
            status = ConnectionTesterStatus.NatPunchthroughFullCone;
        else
            // A router that keeps our port number usually keeps one mapping for all destinations.
            status = _publicEndPoint.Port == localPort ? ConnectionTesterStatus.NatPunchthroughAddressRestrictedCone
                : ConnectionTesterStatus.LimitedNatPunchthroughSymmetric;
        Finish(status);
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
