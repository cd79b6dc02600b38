using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Qel.Services.Hosting;

namespace Qel.Services.Master;

/// <summary>The UDP master server: host registration, host lists, NAT introduction, connection test.
/// A datagram is handled the moment it arrives, on the socket's receive thread, under one lock; the
/// thread that runs <see cref="RunAsync"/> (or calls <see cref="Poll"/>) only expires silent hosts
/// and writes the summaries. No datagram ends the loop: every handler refuses bad bytes, and whatever
/// still throws is counted.</summary>
public sealed partial class MasterServer : IDisposable
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly EventBasedNetListener _masterListener = new();
    readonly EventBasedNetListener _natSocketListener = new();
    readonly EventBasedNatPunchListener _natListener = new();
    readonly HostRegistry _hosts;
    readonly RateLimiter _limiter;
    readonly AddressCookies _cookies;
    readonly TrafficLog _refusals;
    readonly Dictionary<string, (IPEndPoint inside, IPEndPoint outside, double at)> _natHosts = new(StringComparer.Ordinal);
    readonly object _gate = new();

    /// <summary>How often the loop expires silent hosts and checks its sockets; answers never wait for it.</summary>
    static readonly TimeSpan HousekeepingPeriod = TimeSpan.FromMilliseconds(50);
    NetManager? _master;
    NetManager? _nat;
    long _failures;
    bool _disposed;

    public MasterServer(MasterServerOptions options)
    {
        Options = options;
        _hosts = new HostRegistry(new HostLimits(options.MaxHostsPerAddress, options.MaxHostsPerGameType, options.MaxHosts));
        _limiter = new RateLimiter(options.RequestsPerSecond);
        _cookies = new AddressCookies(options.CookieSeconds);
        _refusals = new TrafficLog(options.RefusalLogSeconds, Write);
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

    /// <summary>Messages refused: over the per-address rate, malformed, unproven, or failing in a handler.</summary>
    public int DroppedMessages
    {
        get
        {
            lock (_gate) return (int)Math.Min(int.MaxValue, _refusals.Total);
        }
    }

    /// <summary>Exceptions caught in the loop or a handler (each is also a dropped message when one caused it).</summary>
    public long Failures => Interlocked.Read(ref _failures);

    double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Opens the sockets.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_master != null) return;
        var bind = IPAddress.Parse(Options.BindAddress);
        _master = new NetManager(_masterListener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = true };
        if (!_master.Start(bind, IPAddress.IPv6None, Options.MasterPort))
        {
            _master = null;
            throw new InvalidOperationException($"master server: cannot listen on {Options.BindAddress}:{Options.MasterPort}");
        }
        _nat = new NetManager(_natSocketListener) { UnconnectedMessagesEnabled = true, NatPunchEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = true };
        _nat.NatPunchModule.UnsyncedEvents = true;
        _nat.NatPunchModule.Init(_natListener);
        if (!_nat.Start(bind, IPAddress.IPv6None, Options.NatPort))
        {
            _master.Stop();
            _master = null;
            _nat = null;
            throw new InvalidOperationException($"master server: cannot listen on {Options.BindAddress}:{Options.NatPort}");
        }
        Write($"master server: hosts on {Options.BindAddress}:{MasterPort}, NAT facilitator on {Options.BindAddress}:{NatPort}");
    }

    /// <summary>Runs the housekeeping loop on the caller's thread until cancelled. A failing poll is counted and
    /// the loop goes on; only sockets that cannot open or have closed end it (with that exception).</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        Start();
        while (!cancel.IsCancellationRequested)
        {
            // Closed sockets would leave a loop that answers nobody: fail, so that the supervisor starts afresh.
            lock (_gate)
                if (_master is not { IsRunning: true } || _nat is not { IsRunning: true })
                    throw new IOException("the master server's sockets are closed");
            try
            {
                Poll();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed("loop", e);
            }
            try
            {
                await Task.Delay(HousekeepingPeriod, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        lock (_gate) _refusals.Flush(Now, force: true);
    }

    /// <summary>Expires silent hosts and writes the refusal summary (datagrams are handled as they arrive).</summary>
    public void Poll()
    {
        lock (_gate)
        {
            foreach (var h in _hosts.Expire(Now, Options.HostTimeoutSeconds))
                Write($"master server: host {LogText.Quote(h.GameName)} at {h.Guid} timed out");
            foreach (var (key, v) in _natHosts.ToArray())
                if (Now - v.at > Options.HostTimeoutSeconds) _natHosts.Remove(key);
            _refusals.Flush(Now);
        }
    }

    void Failed(string part, Exception e)
    {
        Interlocked.Increment(ref _failures);
        lock (_gate) _refusals.Count($"failed in the {part} ({e.GetType().Name})", Now);
    }

    void Refuse(string reason) => _refusals.Count(reason, Now);

    public void Dispose()
    {
        NetManager? master, nat;
        lock (_gate)
        {
            _disposed = true;
            master = _master;
            nat = _nat;
            _master = null;
            _nat = null;
        }
        // Stopped outside the lock: stopping waits for the receive threads, which may be waiting for the
        // lock to hand in one last datagram (they then find the sockets gone and drop it).
        master?.Stop();
        nat?.Stop();
    }

    void Write(string line) => (Options.Log ?? Console.WriteLine)(LogText.Escape(line));
}
