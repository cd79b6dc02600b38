using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Qel.Platform.Net;

namespace Qel.Services.Master;

/// <summary>The UDP master server: host registration, host lists, NAT introduction, connection test.
/// All work happens on the thread that runs <see cref="RunAsync"/> (or calls <see cref="Poll"/>).</summary>
public sealed class MasterServer : IDisposable
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly EventBasedNetListener _masterListener = new();
    readonly EventBasedNetListener _natSocketListener = new();
    readonly EventBasedNatPunchListener _natListener = new();
    readonly HostRegistry _hosts;
    readonly RateLimiter _limiter;
    readonly Dictionary<string, (IPEndPoint inside, IPEndPoint outside, double at)> _natHosts = new(StringComparer.Ordinal);
    readonly object _gate = new();
    NetManager? _master;
    NetManager? _nat;

    public MasterServer(MasterServerOptions options)
    {
        Options = options;
        _hosts = new HostRegistry(options.MaxHostsPerAddress);
        _limiter = new RateLimiter(options.RequestsPerSecond);
        _masterListener.ConnectionRequestEvent += r => r.RejectForce();
        _natSocketListener.ConnectionRequestEvent += r => r.RejectForce();
        _masterListener.NetworkReceiveUnconnectedEvent += OnMasterMessage;
        _natListener.NatIntroductionRequest += OnNatRequest;
    }

    public MasterServerOptions Options { get; }

    /// <summary>The master port in use (differs from the option when it was 0).</summary>
    public int MasterPort => _master?.LocalPort ?? 0;
    public int NatPort => _nat?.LocalPort ?? 0;

    public int HostCount
    {
        get
        {
            lock (_gate) return _hosts.Count;
        }
    }

    /// <summary>Messages refused by the per-address rate limit or as malformed.</summary>
    public int DroppedMessages { get; private set; }

    double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Opens the sockets.</summary>
    public void Start()
    {
        if (_master != null) return;
        var bind = IPAddress.Parse(Options.BindAddress);
        _master = new NetManager(_masterListener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        if (!_master.Start(bind, IPAddress.IPv6None, Options.MasterPort))
            throw new InvalidOperationException($"master server: cannot listen on {Options.BindAddress}:{Options.MasterPort}");
        _nat = new NetManager(_natSocketListener) { UnconnectedMessagesEnabled = true, NatPunchEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        _nat.NatPunchModule.Init(_natListener);
        if (!_nat.Start(bind, IPAddress.IPv6None, Options.NatPort))
        {
            _master.Stop();
            _master = null;
            throw new InvalidOperationException($"master server: cannot listen on {Options.BindAddress}:{Options.NatPort}");
        }
        Write($"master server: hosts on {Options.BindAddress}:{MasterPort}, NAT facilitator on {Options.BindAddress}:{NatPort}");
    }

    /// <summary>Runs the socket loop on the caller's thread until cancelled.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        Start();
        while (!cancel.IsCancellationRequested)
        {
            Poll();
            try
            {
                await Task.Delay(2, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Handles what has arrived and expires silent hosts.</summary>
    public void Poll()
    {
        lock (_gate)
        {
            _master?.PollEvents();
            _nat?.PollEvents();
            _nat?.NatPunchModule.PollEvents();
            foreach (var h in _hosts.Expire(Now, Options.HostTimeoutSeconds))
                Write($"master server: host \"{h.GameName}\" at {h.Guid} timed out");
            foreach (var (key, v) in _natHosts.ToArray())
                if (Now - v.at > Options.HostTimeoutSeconds) _natHosts.Remove(key);
        }
    }

    void OnMasterMessage(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!_limiter.Allow(from.Address.ToString(), Now) || reader.AvailableBytes > 1024 || !reader.TryGetByte(out var kind))
        {
            DroppedMessages++;
            return;
        }
        bool ok = (MasterMessage)kind switch
        {
            MasterMessage.Register => OnRegister(from, reader),
            MasterMessage.Unregister => OnUnregister(from),
            MasterMessage.ListRequest => OnListRequest(from, reader),
            MasterMessage.TestRequest => OnTestRequest(from, reader),
            _ => false,
        };
        if (!ok) DroppedMessages++;
    }

    bool OnRegister(IPEndPoint from, NetDataReader r)
    {
        var reg = MasterWire.ReadRegistration(r);
        if (reg == null) return false;
        var result = _hosts.Register(from, reg, Now, out var isNew);
        if (isNew) Write($"master server: host \"{reg.GameName}\" ({reg.GameType}) registered from {from}");
        else if (result == RegisterResult.TooManyHosts) Write($"master server: {from.Address} has too many hosts");
        var w = new NetDataWriter();
        w.Put((byte)MasterMessage.RegisterResult);
        w.Put((byte)result);
        _master!.SendUnconnectedMessage(w, from);
        return true;
    }

    bool OnUnregister(IPEndPoint from)
    {
        if (_hosts.Unregister(from)) Write($"master server: host at {from} unregistered");
        _natHosts.Remove(from.ToString());
        return true;
    }

    bool OnListRequest(IPEndPoint from, NetDataReader r)
    {
        if (!r.TryGetInt(out var id) || !MasterWire.TryString(r, MasterWire.MaxGameType, out var gameType)) return false;
        var hosts = _hosts.List(gameType);
        int parts = Math.Max(1, (hosts.Length + MasterWire.HostsPerPart - 1) / MasterWire.HostsPerPart);
        parts = Math.Min(parts, 255);
        for (int p = 0; p < parts; p++)
        {
            var slice = hosts.Skip(p * MasterWire.HostsPerPart).Take(MasterWire.HostsPerPart).ToArray();
            var w = new NetDataWriter();
            w.Put((byte)MasterMessage.ListPart);
            w.Put(id);
            w.Put((byte)p);
            w.Put((byte)parts);
            w.Put((byte)slice.Length);
            foreach (var h in slice) MasterWire.Write(w, h);
            _master!.SendUnconnectedMessage(w, from);
        }
        return true;
    }

    bool OnTestRequest(IPEndPoint from, NetDataReader r)
    {
        if (!r.TryGetInt(out var token)) return false;
        var info = new NetDataWriter();
        info.Put((byte)MasterMessage.TestInfo);
        info.Put(token);
        info.Put(from.Address.ToString(), MasterWire.MaxAddress);
        info.Put(from.Port);
        _master!.SendUnconnectedMessage(info, from);
        // The probe leaves from the other port: only a port open to strangers lets it in.
        var probe = new NetDataWriter();
        probe.Put((byte)MasterMessage.Probe);
        probe.Put(token);
        _nat!.SendUnconnectedMessage(probe, from);
        return true;
    }

    void OnNatRequest(IPEndPoint inside, IPEndPoint outside, string token)
    {
        if (!_limiter.Allow(outside.Address.ToString(), Now))
        {
            DroppedMessages++;
            return;
        }
        if (token == MasterWire.NatHostToken)
        {
            if (_natHosts.Count < 100_000 || _natHosts.ContainsKey(outside.ToString()))
                _natHosts[outside.ToString()] = (inside, outside, Now);
            return;
        }
        if (token.StartsWith(MasterWire.NatClientToken, StringComparison.Ordinal)
            && _natHosts.TryGetValue(token[MasterWire.NatClientToken.Length..], out var host))
        {
            _nat!.NatPunchModule.NatIntroduce(host.inside, host.outside, inside, outside, token);
            return;
        }
        DroppedMessages++;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _master?.Stop();
            _nat?.Stop();
            _master = null;
            _nat = null;
        }
    }

    void Write(string line) => (Options.Log ?? Console.WriteLine)(line);
}
